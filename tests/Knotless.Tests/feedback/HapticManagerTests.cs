/*
 * Checks how pulse names raised on the static EventManager become requests to the scene's IHaptics
 * service, here a recorder. The static hubs are reset around each test.
 */
using Knotless.Engine;

namespace Knotless.Tests.Feedback;

public sealed class HapticManagerTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly RecordingHaptics _haptics = new();

    /// <summary>
    /// No test steps the host, so the manager must be listening as soon as it has been added. The
    /// reset stays ahead of it to leave that subscription intact.
    /// </summary>
    public HapticManagerTests()
    {
        EventHubs.ResetAll();
        _host.Scene.Services.Set<IHaptics>(_haptics);
        _host.Scene.CreateObject("Haptics").AddComponent<HapticManager>();
    }

    public void Dispose() => EventHubs.ResetAll();

    [Theory]
    [InlineData("Light", HapticPulse.LightImpact)]
    [InlineData("Medium", HapticPulse.MediumImpact)]
    [InlineData("Warning", HapticPulse.Warning)]
    public void EachPulseNameRequestsItsPulseWithoutVibrationFallback(string name, HapticPulse expected)
    {
        EventManager.OnPlayHaptic(name);
        // The second value is the vibration fallback flag, which must be off.
        Assert.Equal((expected, false), Assert.Single(_haptics.Pulses));
    }

    [Theory]
    [InlineData("light")]
    [InlineData("Heavy")]
    [InlineData("")]
    public void OtherNamesAreIgnoredSilently(string name)
    {
        EventManager.OnPlayHaptic(name);
        Assert.Empty(_haptics.Pulses);
        // The whole log must be empty: unlike an unknown sound name, an unknown pulse name leaves
        // no warning.
        Assert.Empty(_host.Scene.Log.Entries);
    }

    [Fact]
    public void SwitchedOffRequestsNoPulseUntilSwitchedOnAgain()
    {
        EventManager.OnToggleHaptic(false);
        EventManager.OnPlayHaptic("Light");
        EventManager.OnPlayHaptic("Warning");
        Assert.Empty(_haptics.Pulses);

        EventManager.OnToggleHaptic(true);
        EventManager.OnPlayHaptic("Medium");
        Assert.Equal(HapticPulse.MediumImpact, Assert.Single(_haptics.Pulses).Pulse);
    }
}
