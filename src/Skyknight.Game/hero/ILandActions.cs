/*
 * Each method here is subscribed by LandActions to all three events of its action, started,
 * performed and canceled, so one key press calls it several times and the implementation must tell
 * the phases apart.
 */
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>Receives every event of the map "Land" (see <see cref="LandActions.SetCallbacks"/>).</summary>
public interface ILandActions
{
    void OnMove(InputAction.CallbackContext context);
    void OnReload(InputAction.CallbackContext context);
    void OnPause(InputAction.CallbackContext context);
    void OnAtack(InputAction.CallbackContext context);
    void OnApple(InputAction.CallbackContext context);
    void OnTime_speed(InputAction.CallbackContext context);
    void OnTime_normal(InputAction.CallbackContext context);
    void OnTime_slow(InputAction.CallbackContext context);
}
