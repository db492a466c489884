namespace Skyway.Game;

/// <summary>Which of the level's overlays holds the player's input.</summary>
public sealed partial class GameManager
{
    /// <summary>
    /// An overlay that takes input before the pause panel: the advert break, a full-screen ad,
    /// the crash sequence with its banner, or the revive offer. The player's pause (Esc, the pause button) does
    /// nothing while one is up.
    /// </summary>
    public bool OverlayHoldsInput =>
        AD_in_321 is { ActiveInHierarchy: true }
        || World.Services.Find<AdScreen>()?.IsShowing == true
        || PlayerReviveController.instance is { IsAttached: true } revive && (revive.IsHandlingCrash || revive.RevivePanel is { ActiveInHierarchy: true })
        || LevelFail_Controller?.GetComponent<LevelFailedController>()?.Crashed is { ActiveInHierarchy: true };
}
