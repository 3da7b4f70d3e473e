using System.Runtime.CompilerServices;

using Crumbhold.Engine;

namespace Crumbhold.Simulated;

/// <summary>
/// Puts the simulated phone platform's per-frame work into the engine's frame loop: the delivery of
/// messages from the Android layer, then the ad overlay's hold on game time. The engine knows neither;
/// they register themselves as this assembly loads, before any of its types is used.
/// </summary>
public static class SimulatedPlatform
{
#pragma warning disable CA2255 // a message sent or an ad shown before the loop runs them would be lost
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        GameLoop.AddSystem(new JavaMessages.Delivery());
        GameLoop.AddSystem(new SimulatedAdOverlay.TimeHold());
    }
}
