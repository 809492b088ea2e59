/*
 * Copies a static health fraction into its own bar every frame, while a second bar falls towards
 * it at a fixed rate.
 */
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The hero's health bar and the trailing bar that drains after a hit.</summary>
public sealed class health : Behaviour, IReadOut
{
    public static float healthcount;
    public UiImage? healthUI;
    public UiImage? YhealthUI;

    public override void Start()
    {
        healthcount = 1f;
        healthUI = GetComponent<UiImage>();
        Refresh();
    }

    public void Refresh()
    {
        if (healthUI != null) healthUI.fillAmount = healthcount;
    }

    public override void Update()
    {
        if (healthUI == null) return;
        Refresh();
        // Half a unit per scaled second: a drop from 1 to 0.5 takes about a second; a heal never
        // raises it.
        if (YhealthUI != null && healthUI.fillAmount < YhealthUI.fillAmount)
            YhealthUI.fillAmount -= 0.5f * Time.deltaTime;
    }
}
