using Knotless.Desktop.Host;

namespace Knotless.Tests.Desktop;

/// <summary>Which lines of the window library's log mean the window will not be made, and what the player is told.</summary>
public sealed class WindowOpenGuardTests
{
    [Theory]
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :0", "did not let the window library connect (X11: Failed to open display :0)")]
    [InlineData("GLFW: Failed to initialize GLFW", "did not let the window library connect")]
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", "could not give an OpenGL 3.3 window (GLX: Failed to create context: GLXBadFBConfig)")]
    [InlineData("GLFW: Error: 65542 Description: GLX: No GLXFBConfigs returned", "could not give an OpenGL 3.3 window (GLX: No GLXFBConfigs returned)")]
    [InlineData("GLFW: Error: 65545 Description: GLX: Failed to find a suitable GLXFBConfig", "could not give an OpenGL 3.3 window (GLX: Failed to find a suitable GLXFBConfig)")]
    [InlineData("GLFW: Failed to initialize Window", "could not give an OpenGL 3.3 window")]
    // Errors a window that opens can give too, and the rest of the log, go by.
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to load cursor", null)]
    [InlineData("GLFW: Error: 65548 Description: Wayland: The platform does not support setting the window position", null)]
    [InlineData("DISPLAY: Trying to enable VSYNC", null)]
    [InlineData("GLFW: Error: 65550", "did not let the window library connect")]
    public void OnlyAWindowThatCannotBeMadeEndsTheStart(string line, string? reason)
    {
        string? verdict = WindowOpenGuard.Verdict(line, ":0");
        Assert.Equal(reason is null ? null : "Knotless: cannot open a window: the display ':0' " + reason, verdict);
    }
}
