using Ludo.Engine;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

[Collection(MainThreadCollection.Name)]
public sealed class ReachabilityTests
{
    private static ReachabilityStatus Check(ReachabilityChecker checker)
    {
        ReachabilityStatus? found = null;
        checker.checkCompleted += s => found = s;
        checker.CheckNow();
        Pump.Until(() => found is not null, "the check");
        return found!.Value;
    }

    [Fact]
    public async Task Server_health_verifies_and_a_stopped_server_is_offline()
    {
        await using var server = await TestServer.StartAsync();
        var checker = new ReachabilityChecker(server.Url + "/health", Ludo.Server.LudoServerHost.HealthText);
        var changes = new List<ReachabilityStatus>();
        checker.statusChanged += changes.Add;
        Assert.Equal(ReachabilityStatus.PendingVerification, checker.status);

        Assert.Equal(ReachabilityStatus.NetVerified, Check(checker));
        Assert.True(checker.CheckForInternet("test"));

        await server.StopAsync();
        Assert.Equal(ReachabilityStatus.Offline, Check(checker));
        Assert.False(checker.CheckForInternet("test"));
        Assert.Equal([ReachabilityStatus.NetVerified, ReachabilityStatus.Offline], changes);
    }

    [Theory]
    [InlineData("/text", ReachabilityStatus.Mismatch)]
    [InlineData("/broken", ReachabilityStatus.Error)]
    public async Task Wrong_answer_is_a_mismatch_and_an_error_status_an_error(string path, ReachabilityStatus expected)
    {
        await using var site = await HttpTestSite.StartAsync();
        var checker = new ReachabilityChecker(site.Url + path, Ludo.Server.LudoServerHost.HealthText);
        Assert.Equal(expected, Check(checker));
        Assert.False(checker.CheckForInternet("test"));
    }

    [Fact]
    public async Task Update_checks_again_once_the_interval_has_passed()
    {
        await using var server = await TestServer.StartAsync();
        var checker = new ReachabilityChecker(server.Url + "/health", Ludo.Server.LudoServerHost.HealthText, interval: 5f);
        int checks = 0;
        checker.checkCompleted += _ => checks++;
        checker.Update(0f);
        Pump.Until(() => checks == 1, "the first check");
        checker.Update(4f);
        MainThread.RunPending();
        checker.Update(0.5f);
        Assert.Equal(1, checks);
        checker.Update(0.6f);
        Pump.Until(() => checks == 2, "the second check");
    }
}
