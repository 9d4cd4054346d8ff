using Ludo.Engine;

namespace Ludo.Engine.Tests;

/// <summary>"Don't run in background" stops the game only while its window is minimised, never for a lost focus.</summary>
public class BackgroundRunTests
{
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(true, false, false)]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    public void A_window_host_skips_frames_only_when_minimised_and_not_running_in_the_background(bool runInBackground, bool minimised, bool suspended)
    {
        using var host = HeadlessHost.Start(100, 100);
        Application.runInBackground = runInBackground;
        Assert.Equal(suspended, Application.IsSuspended(minimised));
    }

    [Fact]
    public void A_new_run_runs_in_the_background_again()
    {
        using (HeadlessHost.Start(100, 100)) Application.runInBackground = false;
        using var host = HeadlessHost.Start(100, 100);
        Assert.True(Application.runInBackground);
    }
}
