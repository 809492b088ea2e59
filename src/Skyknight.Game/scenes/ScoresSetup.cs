using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The best-score parts of the title and results screens: the best score, the table of runs, watching one again.</summary>
internal static class ScoresSetup
{
    /// <summary>
    /// The four arrays are parallel: one index is one column, so add or remove entries in all of
    /// them and keep ScoresBoard.Columns in step. Headings are shown to the player, while
    /// ColumnNames only go into object names.
    /// </summary>
    static readonly float[] ColumnX = [-600f, -400f, -170f, 30f, 220f, 470f];
    static readonly float[] ColumnW = [100f, 220f, 200f, 180f, 180f, 320f];
    static readonly string[] Headings = ["#", "Score", "Time", "Wasps", "Coins", "Date"];
    static readonly string[] ColumnNames = ["Place", "Score", "Time", "Kills", "Coins", "Date"];

    const float RowTop = -250f;
    const float RowStep = 57f;
    /// <summary>Where a row's assist mark sits: between the score's digits and the time.</summary>
    const float AssistMarkX = -268f;

    /// <summary>The title's corner: the scores control and the best score beside it; the scores panel it opens.</summary>
    public static (GameObject Panel, UiControl Close) Title(World w, GameObject canvas, int panelOrder)
    {
        var button = Kit.Button(w, ObjectNames.ScoresButton, canvas, Kit.TopLeft, new Vector2(95f, -75f), new Vector2(120f, 120f), "button_round", "icon_trophy");
        // From beside the trophy to just short of the banner (centred at the top), so a larger text
        // size grows the words into open sky, never under the banner.
        const float left = 170f;
        float width = (Canvas.ReferenceWidth - HouseAds.BannerSize.X) * 0.5f - 10f - left;
        Kit.SkyText(w, "BestScoreLabel", canvas, Kit.TopLeft, new Vector2(left + width * 0.5f, -75f), new Vector2(width, 70f), "", 44f, TextAlign.Left)
            .AddComponent<BestScoreText>();
        var (panel, close) = Panel(w, panelOrder);
        button.Toggles(panel, null, SoundNames.Open);
        return (panel, close);
    }

    /// <summary>The panel of the ten best runs, hidden until opened.</summary>
    public static (GameObject Overlay, UiControl Close) Panel(World w, int order)
    {
        var overlay = Panels.Overlay(w, ObjectNames.ScoresCanvas, order);
        var panel = Kit.Panel(w, "ScoresPanel", overlay, Kit.Center, Vector2.Zero, new Vector2(1500f, 960f));
        Kit.TextNode(w, "ScoresTitle", panel, Kit.Top, new Vector2(0f, -85f), new Vector2(900f, 110f), "Best runs", 84f, UiFont.Display);

        var board = panel.AddComponent<ScoresBoard>();
        board.build = b => BuildRows(w, panel, b);
        board.empty = Kit.TextNode(w, "ScoresEmpty", panel, Kit.Center, new Vector2(0f, 20f), new Vector2(1200f, 200f),
            "No runs yet: fly one and it will be here.", 48f, UiFont.Ui, TextAlign.Center, Kit.Ink);

        var watch = Kit.LabelButton(w, "WatchReplayButton", panel, Kit.Bottom, new Vector2(0f, 85f), new Vector2(380f, 110f), "Watch", "button", "icon_watch", 50f);
        watch.OnClick(() =>
        {
            AudioManager.instance?.PlaySFX(SoundNames.Click);
            board.Watch();
        });
        board.watch = watch.GetComponent<UiControl>();

        var close = Kit.Button(w, ObjectNames.ScoresClose, panel, Kit.TopRight, new Vector2(-30f, -30f), new Vector2(110f, 110f), "button_red", "icon_close");
        close.Toggles(null, overlay, SoundNames.Close);
        return (overlay, close.GetComponent<UiControl>()!);
    }

    /// <summary>The panel's rows, one per run of the table, made when the panel first opens.</summary>
    static void BuildRows(World w, GameObject panel, ScoresBoard board)
    {
        for (int c = 0; c < Headings.Length; c++)
            Kit.TextNode(w, "ScoresHeading" + ColumnNames[c], panel, Kit.Top, new Vector2(ColumnX[c], -180f), new Vector2(ColumnW[c], 50f), Headings[c], 36f, UiFont.Ui, TextAlign.Center, Kit.Ink.WithAlpha(0.7f));
        var rows = new UiControl[BestScores.Size];
        var cells = new UiText[BestScores.Size * ScoresBoard.Columns];
        var marks = new GameObject[BestScores.Size];
        for (int i = 0; i < rows.Length; i++)
        {
            string name = "ScoreRow" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var row = Kit.Button(w, name, panel, Kit.Top, new Vector2(0f, RowTop - i * RowStep), new Vector2(1380f, 52f), "pixel");
            row.GetComponent<UiImage>()!.color = Color.Clear;
            row.GetComponent<UiControl>()!.pressedScale = 1f;
            int index = i;
            row.OnClick(() =>
            {
                board.Select(index);
                AudioManager.instance?.PlaySFX(SoundNames.Click);
            });
            rows[i] = row.GetComponent<UiControl>()!;
            for (int c = 0; c < ScoresBoard.Columns; c++)
            {
                var cell = Kit.TextNode(w, name + ColumnNames[c], row, Kit.Center, new Vector2(ColumnX[c], 0f), new Vector2(ColumnW[c], 52f), "", 40f, UiFont.Ui, TextAlign.Center, Kit.Ink);
                cells[i * ScoresBoard.Columns + c] = cell.GetComponent<UiText>()!;
            }
            // Just right of the score, clear of its digits and of the time at the largest text size.
            marks[i] = Kit.ImageNode(w, name + "Assist", row, Kit.Center, new Vector2(AssistMarkX, 0f), new Vector2(40f, 40f), "icon_assist");
            marks[i].SetActive(false);
        }
        board.rows = rows;
        board.cells = cells;
        board.marks = marks;
    }

    /// <summary>The results screen's record card, right of the results: best score, the run's place, a new-best badge, watch.</summary>
    public static void ResultsCard(World w, GameObject canvas, GameObject? assisted = null)
    {
        var card = Kit.Panel(w, "RecordPanel", canvas, Kit.Right, new Vector2(-200f, 10f), new Vector2(340f, 560f));
        Kit.ImageNode(w, "RecordIcon", card, Kit.Top, new Vector2(0f, -75f), new Vector2(90f, 90f), "icon_trophy");
        var badge = Kit.ImageNode(w, "NewBestBadge", card, Kit.Top, new Vector2(0f, -175f), new Vector2(290f, 80f), "button", null, slice: 40f);
        Kit.TextNode(w, "NewBestText", badge, Kit.Center, Vector2.Zero, new Vector2(270f, 70f), "New best!", 46f, UiFont.Display, TextAlign.Center, Kit.Ink);
        badge.SetActive(false);
        var best = Kit.TextNode(w, "BestScoreLabel", card, Kit.Top, new Vector2(0f, -265f), new Vector2(320f, 60f), "", 38f, UiFont.Ui, TextAlign.Center, Kit.Ink);
        var place = Kit.TextNode(w, "PlaceLabel", card, Kit.Top, new Vector2(0f, -340f), new Vector2(320f, 90f), "", 34f, UiFont.Ui, TextAlign.Center, Kit.Ink);
        // Two lines where larger text needs them, within the card.
        place.GetComponent<UiText>()!.wordWrap = true;
        var watch = Kit.LabelButton(w, "WatchReplayButton", card, Kit.Bottom, new Vector2(0f, 80f), new Vector2(290f, 110f), "Watch", "button", "icon_watch", 46f);
        watch.SetActive(false);

        var results = card.AddComponent<RunResults>();
        results.bestLabel = best.GetComponent<UiText>();
        results.placeLabel = place.GetComponent<UiText>();
        results.newBest = badge;
        results.watch = watch;
        results.assisted = assisted;
        watch.OnClick(() =>
        {
            AudioManager.instance?.PlaySFX(SoundNames.Click);
            results.Watch();
        });
    }
}
