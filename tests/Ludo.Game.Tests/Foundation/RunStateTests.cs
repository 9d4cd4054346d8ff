/*
 * Checks that no static state leaks from one run of the game into the next. The first test finds
 * the game's mutable static fields by reflection, changes those outside the Services list,
 * restarts the host and looks for values that survived. The second follows a few shared objects by
 * hand: player stats, game mode, tutorial data, sound and popups. A new static field in the game
 * is picked up without editing this code, so it must either be reset on restart or be listed as a
 * service.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Board;
using Ludo.Game.Board.Tutorial;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Platform;
using Ludo.Game.Platform.Ads;
using Ludo.Game.Platform.Analytics;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Platform.Device;
using Ludo.Game.Platform.GamesServices;
using Ludo.Game.Platform.Links;
using Ludo.Game.Platform.Notifications;
using Ludo.Game.Platform.SecondAds;
using Ludo.Game.Platform.Share;
using Ludo.Game.Platform.Social;

namespace Ludo.Game.Tests.Foundation;

public class RunStateTests
{
    /// <summary>
    /// The services a program plugs in (and a test may replace, putting the old one back): they belong
    /// to the process, not to a run, so a new run keeps them.
    /// </summary>
    private static readonly string[] Services =
    {
        "BuildInfo.s_current",
        "PlayerStats.SocialProfile",
        "SocialLogin.s_current",
        "AdServices.MediationVideo",
        "AdServices.InternetReachable",
        "AdsManager.AddMediationAdapter",
        "DeviceProfile.Current",
        "AnalyticsSdkServices.Current",
        "CustomAnalytics.ReachabilityStatusName",
        "CustomAnalytics.AlreadyAuthenticated",
        "CustomAnalytics.BuildTypeName",
        "OrientationHandler.DeviceOrientationSource",
        "ShareServices.s_current",
        "PushServices.Messaging",
        "AdsMediationServices.Current",
        "AttributionServices.Current",
        "SecondAdsServices.s_current",
        "ForceUpdateAndMaintenanceHandler.StoreHost",
        "LocalNotificationServices.Current",
        "LocalNotificationServices.Clock",
        "SocialServices.s_current",
        "GamesServices.s_current",
        "LandingScreen.MatchSceneAvailable",
        "IAP_Manager.Store",
        "LobbyPopups.Quests",
        "LobbyPopups.Opener",
        "LobbyPopups.SpinWheel",
        "DynamicLinkServices.Current",
        "DailyQuestRequest.LocalNow",
        "QuestText.LocationList",
        "MicrophonePermissionServices.s_current",
    };

    /// <summary>
    /// Builds the "Type.member" form used in Services. A backing field such as
    /// &lt;Current&gt;k__BackingField is cut to Current, and a generic type loses its backtick
    /// suffix and gains its arguments, as in Base&lt;Arg&gt;.
    /// </summary>
    private static string NameOf(FieldInfo f)
    {
        var member = f.Name.StartsWith('<') ? f.Name[1..f.Name.IndexOf('>')] : f.Name; // a property's backing field
        var type = f.DeclaringType!;
        var typeName = type.IsGenericType
            ? $"{type.Name[..type.Name.IndexOf('`')]}<{string.Join(",", type.GenericTypeArguments.Select(a => a.Name))}>"
            : type.Name;
        return typeName + "." + member;
    }

    /// <summary>Every static field of the game that can change, with the singleton bases closed over the types that use them.</summary>
    private static List<FieldInfo> MutableStatics()
    {
        // The assembly is found through GameKeys, one of the game's own types.
        var game = typeof(GameKeys).Assembly;
        var types = game.GetTypes().Where(t => !t.ContainsGenericParameters).ToList();
        // An open generic type has no static values to read, so it was left out above. Walking up
        // the base types of game and test classes finds the closed versions, each of which has its
        // own set of static fields. The Contains check keeps a base from being listed twice.
        foreach (var t in game.GetTypes().Concat(typeof(RunStateTests).Assembly.GetTypes()))
            for (var b = t.BaseType; b is not null; b = b.BaseType)
                if (b.IsConstructedGenericType && b.Assembly == game && !b.ContainsGenericParameters && !types.Contains(b)) types.Add(b);
        // Compiler-generated types, such as those that cache lambdas, are dropped because their
        // statics are not state of the game. Constants and readonly fields cannot be reassigned,
        // so they are dropped too.
        return types
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.Name.StartsWith('<'))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly)
            .ToList();
    }

    private static bool IsPlainValue(Type t) => t.IsValueType || t == typeof(string);

    /// <summary>A value the field surely did not start with; null when none can be made here.</summary>
    private static object? Changed(FieldInfo f, object? now)
    {
        var t = f.FieldType;
        if (t == typeof(bool)) return !(bool)now!;
        if (t == typeof(int)) return (int)now! + 1;
        if (t == typeof(DateTime)) return ((DateTime)now!).AddSeconds(1);
        // A null string counts as empty when joined, so it becomes "-changed" and still differs.
        if (t == typeof(string)) return (string?)now + "-changed";
        if (t.IsEnum) return Enum.GetValues(t).Cast<object>().First(v => !v.Equals(now));
        // A nullable enum is not itself an enum to reflection, so its underlying type is unwrapped
        // here. When the field holds null, the first enum value already differs.
        if (Nullable.GetUnderlyingType(t) is { IsEnum: true } e) return Enum.GetValues(e).Cast<object>().First(v => !v.Equals(now));
        if (typeof(Delegate).IsAssignableFrom(t))
        {
            // Compiles a delegate of the exact type that ignores its arguments and returns the
            // default of its return type. Being a new object, it can be recognised by reference
            // after the restart.
            var invoke = t.GetMethod("Invoke")!;
            var args = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            return Expression.Lambda(t, Expression.Default(invoke.ReturnType), args).Compile();
        }
        if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract)
        {
            // On an inactive object the component does not wake, so it registers nothing by itself.
            var holder = new GameObject("StandIn " + t.Name);
            holder.SetActive(false);
            return holder.AddComponent(t);
        }
        // Other classes are created through their parameterless constructor, even a private one.
        // Types without one fall through to null, which the caller reports by name.
        if (t.IsClass && !t.IsAbstract && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
            return Activator.CreateInstance(t, nonPublic: true);
        return null;
    }

    [Fact]
    public void Every_static_of_the_game_that_a_run_changed_is_back_to_its_start_when_the_next_run_starts()
    {
        using var host = HeadlessHost.Start();
        var fields = MutableStatics();
        // Each listed service must still match a real field, so a renamed or removed one fails
        // here instead of staying as a dead exception.
        Assert.All(Services, s => Assert.Contains(fields, f => NameOf(f) == s));
        var runState = fields.Where(f => !Services.Contains(NameOf(f))).ToList();
        // Start values are read before any game service is created; they are the reference for the
        // value comparison after the restart.
        var atStart = runState.ToDictionary(f => f, f => f.GetValue(null));

        // A run that changes all of them: what the game sets on its own, the rest by hand.
        GameServer.Configure("http://127.0.0.1:1");
        FoundationServices.EnsureCreated();
        PlatformTicker.Ensure();
        var untouched = new List<string>();
        foreach (var f in runState)
        {
            if (!Equals(f.GetValue(null), atStart[f])) continue;
            var changed = Changed(f, atStart[f]);
            if (changed is null) untouched.Add(NameOf(f));
            else f.SetValue(null, changed);
        }
        // A field that could not be changed would pass the later check without proving anything.
        // If one shows up here, Changed needs a case for its type.
        Assert.Empty(untouched);
        var inRun = runState.ToDictionary(f => f, f => f.GetValue(null));

        host.Restart();

        // Values and strings must equal their start again: an int that went from 0 to 1 must be 0.
        // Other objects are compared by identity with the one held during the run, because a new
        // run may rightly create a fresh instance. Fields that were null before the restart have
        // nothing to carry over.
        var kept = runState.Where(f => IsPlainValue(f.FieldType)
                ? !Equals(f.GetValue(null), atStart[f])
                : inRun[f] is not null && ReferenceEquals(f.GetValue(null), inRun[f]))
            .Select(NameOf)
            .ToList();
        Assert.Empty(kept);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void The_state_the_screens_share_starts_empty_in_a_new_run_and_a_singleton_of_the_last_run_is_handed_out_again()
    {
        using var host = HeadlessHost.Start();
        var stats = PlayerStats.Shared;
        int updates = 0;
        stats.OnStatsUpdate += () => updates++;
        // Raises the event once, bringing updates to 1. The level change after the restart must
        // leave it there.
        stats.level = 7;
        GameKeys.CurrentSelectedGameMode = GameKeys.GameMode.Offline;
        TutorialDataSO.Shared.shouldOnBoard = true;
        var sound = SoundManager.Create();
        Assert.Same(sound, SoundServices.Current);
        var handler = PopUpManager.Instance ?? PopUpManager.Create();

        host.Restart();

        Assert.NotSame(stats, PlayerStats.Shared);
        Assert.Equal(0, PlayerStats.Shared.level);
        PlayerStats.Shared.level = 3;
        Assert.Equal(1, updates); // the listener of the last run hears nothing
        Assert.Equal(GameKeys.GameMode.None, GameKeys.CurrentSelectedGameMode);
        Assert.False(TutorialDataSO.Shared.shouldOnBoard);
        // The service may fall back to something else after the restart, but not to the old
        // manager. Once EnsureCreated has run, it must be the new SoundManager.
        Assert.NotSame(sound, SoundServices.Current);
        Assert.Null(SoundManager.Instance);
        Assert.Null(PopUpManager.Instance);
        FoundationServices.EnsureCreated();
        Assert.NotSame(handler, PopUpManager.Instance);
        Assert.Same(SoundManager.Instance, SoundServices.Current);
    }
}
