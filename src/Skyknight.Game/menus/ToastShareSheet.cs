/*
 * Share records its arguments, tries to put the subject and text on the clipboard, then has
 * ShowNotice build a temporary panel whose wording depends on whether the copy worked.
 */
using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The desktop's share sheet: the subject and text go to the clipboard, ready to paste anywhere,
/// and a notice tells the player where the picture was saved. Nothing is opened or run.
/// </summary>
public sealed class ToastShareSheet : IShareSheet
{
    public const float NoticeSeconds = 5f;
    readonly World _world;

    public ToastShareSheet(World world) => _world = world;

    public string? LastSubject { get; private set; }
    public string? LastText { get; private set; }
    public string? LastFile { get; private set; }
    public int Shares { get; private set; }

    public void Share(string filePath, string subject, string text)
    {
        // Counted and recorded before the clipboard is tried, so a failed copy still leaves this
        // share in the Last properties.
        Shares++;
        LastFile = filePath;
        LastSubject = subject;
        LastText = text;
        bool copied = _world.Sharing.TryCopy(subject + "\n" + text);
        if (!copied) _world.Log.Warning("Share: the clipboard could not be reached; the text is shown instead");
        // Without the clipboard the subject replaces the paste hint, so a caller that puts the
        // score there, as "This is my score: 120", still gets it on screen.
        ShowNotice(copied
            ? "Screenshot saved to\n" + filePath + "\nYour score text is on the clipboard: paste it anywhere!"
            : "Screenshot saved to\n" + filePath + "\n" + subject);
    }

    void ShowNotice(string message)
    {
        var w = _world;
        var canvas = w.CreateObject("ShareNotice");
        canvas.AddComponent<Canvas>().sortingOrder = 950;
        var panel = Kit.Panel(w, "ShareNoticePanel", canvas, Kit.Bottom, new Vector2(0f, 330f), new Vector2(1500f, 250f));
        // The notice must not take pointer presses meant for controls beneath it.
        panel.GetComponent<UiImage>()!.raycastTarget = false;
        Kit.TextNode(w, "ShareNoticeText", panel, Kit.Center, Vector2.Zero, new Vector2(1420f, 220f), message, 40f);
        // The state's 600 seconds far outlast NoticeSeconds, so the timer below ends the notice,
        // not the clip.
        Kit.Animate(panel, new AnimatorController("show").State(Kit.Clip("show", [], 1f, loop: false, motion: new ClipMotion(fadeInSeconds: 0.2f), duration: 600f)));
        canvas.AddComponent<SelfDestroy>().timer = NoticeSeconds;
    }
}
