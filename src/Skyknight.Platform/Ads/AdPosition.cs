/*
 * Edge a banner is created for; AdsSdk only stores it, leaving placement to the presenter.
 */
namespace Skyknight.Platform;

public enum AdPosition : byte { Top, Bottom }
