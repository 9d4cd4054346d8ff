/*
 * Checks what the CustomAnalytics facade sends for each call and to whom: the SDK, the in-house
 * ZarvoAnalytics client, both or neither. The nested Facade sets up a run with both receivers, and
 * AnalyticsReports collects what they get as Report items told apart by channel. A test fills the
 * facade's static event records, sends an event type, then compares the Sdk and InHouse lists. The
 * two theories take their cases from Rows and CurrencyRows; the other tests cover how long records
 * live, how values are converted, and runs where a receiver is absent or throws. ServiceOverride
 * replaces hooks such as the reachability status until it is disposed.
 */
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Platform.Analytics;

namespace Ludo.Game.Tests.Analytics;

/// <summary>
/// The facade: what each typed event sends to the SDK stand-in and to the in-house client. The in-house
/// side is read from what <see cref="ZarvoAnalytics"/> logs (through <see cref="AnalyticsReports"/>).
/// </summary>
public class CustomAnalyticsTests
{
    /// <summary>A run with the SDK started, an in-house client and a known reachability status.</summary>
    private sealed class Facade : IDisposable
    {
        /// <summary>
        /// Initializers run in the order written and before the constructor, so the host and the
        /// SDK are up before the status is overridden and the client is added.
        /// </summary>
        public HeadlessHost Host { get; } = LocalAnalyticsSdkTests.StartedHost();
        public AnalyticsReports Reports { get; }
        /// <summary>
        /// The facade appends this status to match modes, which fixes the suffix the tests expect:
        /// "2p_super" is sent as "2p_super_NetVerified".
        /// </summary>
        private readonly ServiceOverride _status = ServiceOverride.Of(() => CustomAnalytics.ReachabilityStatusName, static () => "NetVerified");

        public Facade()
        {
            new GameObject("analytics").AddComponent<ZarvoAnalytics>();
            // Created last, once the start routine has run, because tests expect the lists to hold
            // only what they send themselves.
            Reports = new AnalyticsReports();
        }

        /// <summary>
        /// Filtered again on each read, so the list shows the reports up to that moment, in the
        /// order they arrived.
        /// </summary>
        public List<Report> Sdk => Reports.Where(r => r.channel == Report.Sdk).ToList();
        public List<Report> InHouse => Reports.Where(r => r.channel == Report.InHouse).ToList();

        public void Dispose()
        {
            // Undone in reverse order: the host goes last because the reports and the override
            // were set up on top of it.
            Reports.Dispose();
            _status.Dispose();
            Host.Dispose();
        }
    }

    /// <summary>
    /// Short form for expected parameters. A key given twice throws, so a slip in a row cannot
    /// hide.
    /// </summary>
    private static Dictionary<string, object?> P(params (string key, object? value)[] values) => values.ToDictionary(v => v.key, v => v.value);

    /// <summary>
    /// Keeps only the keys that start with "param", as text, with null as "". Anything else the
    /// client adds to a report is left out of the comparison.
    /// </summary>
    private static Dictionary<string, string> Params(Report r) =>
        r.parameters.Where(p => p.Key.StartsWith("param", StringComparison.Ordinal)).ToDictionary(p => p.Key, p => p.Value?.ToString() ?? "");

    /// <summary>
    /// One case of the event theory. In sdk, the events are listed in sending order; a null
    /// dictionary checks the name alone, an empty one demands no parameters, and a filled one
    /// checks the listed keys and allows others. A null inHouse means the client must hear nothing.
    /// A null inHouseParams skips that comparison, while a given one must match the whole set of
    /// param keys.
    /// </summary>
    public sealed record Row(
        string what,
        eAnalyticsEventType type,
        Action fill,
        (string name, Dictionary<string, object?>? some)[] sdk,
        string? inHouse,
        Dictionary<string, string>? inHouseParams = null)
    {
        /// <summary>
        /// Gives each case a readable name in test output in place of the record's long default
        /// text.
        /// </summary>
        public override string ToString() => what;
    }

    /// <summary>
    /// Marks rows in which the SDK must receive nothing.
    /// </summary>
    private static readonly (string, Dictionary<string, object?>?)[] NoSdk = [];

    /// <summary>
    /// The fill delegates run only after the test has built its Facade, so they write to that run's
    /// records and not while the cases are being listed. Expected SDK numbers are long or double
    /// because the facade converts them: total_players = 2 arrives as 2L, and the float 1.5f as the
    /// double 1.5.
    /// </summary>
    public static TheoryData<Row> Rows => new()
    {
        new Row("match start", eAnalyticsEventType.StartMatch,
            () => { CustomAnalytics.matchStartEventData.mode = "2p_super"; CustomAnalytics.matchStartEventData.total_players = 2; },
            [("start_match", P(("mode", "2p_super_NetVerified"), ("total_players", 2L)))], "Match_Start"),
        new Row("match start not held", eAnalyticsEventType.StartMatch, () => { }, NoSdk, null),
        new Row("match complete alone", eAnalyticsEventType.MatchComplete,
            () => { CustomAnalytics.matchCompleteEventData.mode = "4_P"; CustomAnalytics.matchCompleteEventData.winstreak = 2; },
            [("complete_match", P(("mode", "4_P_NetVerified"), ("winstreak", 2L)))], null),
        new Row("match complete with its details", eAnalyticsEventType.MatchComplete,
            () =>
            {
                // The saved session count becomes session_number, so 7 is expected as 7L. It is
                // set after the start routine has counted its own session, which would otherwise
                // change the number.
                PlayerPrefs.SetInt(SdkAnalytics.SessionCountKey, 7);
                var c = CustomAnalytics.matchCompleteEventData;
                (c.mode, c.match_result, c.board_id, c.match_id) = ("4_P", "WIN", "3", "m-9");
                // The previous row leaves the details record untouched and expects complete_match
                // alone. Here the SDK gets match_complete_details as well, and the in-house client
                // gets Match_Complete. The next row fills details without a match record, and
                // nothing is sent at all.
                CustomAnalytics.matchCompleteInGameDetails.no_of_6s = 4;
            },
            [
                ("complete_match", P(("match_result", "WIN"))),
                ("match_complete_details", P(("match_result", "WIN"), ("mode", "4_P_NetVerified"), ("board_id", "3"), ("match_id", "m-9"),
                    ("session_number", 7L), ("no_of_6s", 4L))),
            ], "Match_Complete"),
        new Row("match details without the match", eAnalyticsEventType.MatchComplete,
            () => CustomAnalytics.matchCompleteInGameDetails.no_of_1s = 1, NoSdk, null),
        new Row("chat", eAnalyticsEventType.ChatUsed,
            () => { CustomAnalytics.chatUsedEventData.appendChatCountSent(5); CustomAnalytics.chatUsedEventData.appendChatCountReceived(10001); },
            [
                ("chat_used", P(("total_emoji_received", 1L), ("total_emoji_sent", 0L))),
                ("chat_received", P(("emoji_rcvd_id_10001", 1L))),
                ("chat_sent", P(("chat_sent_id_5", 1L))),
            ], null),
        new Row("chat not held", eAnalyticsEventType.ChatUsed, () => { }, NoSdk, null),
        new Row("undo, nothing filled", eAnalyticsEventType.UndoUsed, () => { },
            [("undo_used", P(("undohintcount", 0L), ("totalundos", 0L), ("turn_to_first_undo", 0L)))], null),
        new Row("reward card of coins", eAnalyticsEventType.Ingame_Rewards_Ads,
            () => { var a = CustomAnalytics.inGameRewardAdData; (a.virtual_currency_name, a.deck_click, a.tc_balance) = ("coins", 2, 50); },
            [("Ingame_Rewards_Ads", P(("virtual_currency_name", "coins"), ("deck_click", 2L)))], "Ingame_Rewards_Ads",
            new() { ["param1"] = "coins", ["param2"] = "2", ["param14"] = "50" }),
        new Row("reward card of undo", eAnalyticsEventType.Ingame_Rewards_Ads,
            () => { var a = CustomAnalytics.inGameRewardAdData; (a.virtual_currency_name, a.deck_click, a.tc_balance) = ("undo", 1, 3); },
            [("Ingame_Rewards_Ads", null)], "Ingame_Rewards_Ads", new() { ["param1"] = "undo", ["param2"] = "1", ["param16"] = "3" }),
        new Row("reward card of tickets", eAnalyticsEventType.Ingame_Rewards_Ads,
            () => { var a = CustomAnalytics.inGameRewardAdData; (a.virtual_currency_name, a.deck_click, a.tc_balance) = ("tickets", 1, 3); },
            [("Ingame_Rewards_Ads", null)], "Ingame_Rewards_Ads", new() { ["param1"] = "tickets", ["param2"] = "1" }),
        new Row("quest", eAnalyticsEventType.QuestChallenge,
            () =>
            {
                // Five different values, so a field that lands under the wrong param number fails
                // the comparison.
                var q = CustomAnalytics.questChallengeEventData;
                (q.quest_task_ID, q.quest_task_completion, q.quest_streak, q.quest_condition, q.reward_claim) = ("2", "yes", "3", "Win 2 matches", "no");
            },
            [("quest_challenge", P(("quest_task_ID", "2")))], "Quest_Challenge",
            new() { ["param1"] = "2", ["param2"] = "yes", ["param3"] = "3", ["param4"] = "Win 2 matches", ["param5"] = "no" }),
        new Row("play button", eAnalyticsEventType.PlayButton,
            () =>
            {
                // Five fields are set but six params are expected: param3 is "false", in lower
                // case, although nothing here sets it. Other flags in these rows arrive as "True"
                // or "False".
                var b = CustomAnalytics.playButtonClickEventData;
                (b.boardType, b.entryCost, b.lowTicketOrCoin, b.pegColor, b.mode) = ("Classic", 500, "low_coins", "Red", "2_P");
            },
            [("Play_Button_Click", P(("boardType", "Classic"), ("entryCost", 500L)))], "Play_Button_Click",
            new() { ["param1"] = "Classic", ["param2"] = "500", ["param3"] = "false", ["param4"] = "low_coins", ["param5"] = "Red", ["param6"] = "2_P" }),
        new Row("matchmaking screen", eAnalyticsEventType.MatchMaking,
            () => { CustomAnalytics.matchMakingScreenEventData.isRetry = true; CustomAnalytics.matchMakingScreenEventData.mode = "4_P"; },
            [("Match_Making_Screen", P(("isRetry", "True"), ("mode", "4_P")))], "Match_Making_Screen"),
        new Row("matchmaking end", eAnalyticsEventType.Match_Making_End, () => CustomAnalytics.matchMakingEndData.mode = "x", NoSdk, null),
        new Row("no-net start", eAnalyticsEventType.NoNet_Start, () => { }, NoSdk, null),
        new Row("no-net end", eAnalyticsEventType.NoNet_End, () => { }, NoSdk, null),
        new Row("none", eAnalyticsEventType.None, () => { }, NoSdk, null),
        new Row("cloud open", eAnalyticsEventType.Cloud_Event_Open,
            () => { var o = CustomAnalytics.cloudLoadEventDataOpen; (o.cloud_status, o.rtSessionStartTime, o.connectionAttemptCount, o.rtSessionConnectionTime) = ("open", 1.5f, 2, "0.4"); },
            [("Cloud_Event_Open", P(("cloud_status", "open"), ("rtSessionStartTime", 1.5), ("connectionAttemptCount", 2L), ("rtSessionConnectionTime", "0.4"), ("isRejoined", "False")))],
            "Cloud_Event_Open"),
        new Row("cloud close", eAnalyticsEventType.Cloud_Event_Close,
            () => CustomAnalytics.cloudLoadEventDataClose.cloud_status = "close",
            [("Cloud_Event_Close", P(("cloud_status", "close"), ("cloud_loading_time", 0.0)))], "Cloud_Event_Close"),
        new Row("login, all fields", eAnalyticsEventType.Authentication,
            () => { CustomAnalytics.authenticationEventData.authType = "guest"; CustomAnalytics.authenticationEventData.status = "started"; },
            [("Authentication", new())], "Authentication"),
        new Row("app kill, all fields", eAnalyticsEventType.App_Kill,
            () =>
            {
                // The client's params skip param5, and Player_Level is set but expected under no
                // param key; since the whole set is compared, an added one would fail. The three
                // balances land in param14 to param16. The SDK's App_Kill must carry no
                // parameters, which is what its empty dictionary demands.
                var k = CustomAnalytics.appKill;
                (k.board_id, k.screen_name, k.betblock_id, k.status, k.mode, k.undo_used, k.auth_id) = ("3", "Lobby", "b2", true, "4_P", 1, "u-1");
                (k.sc_balance, k.hc_balance, k.tc_balance, k.Player_Level) = (1200, 15, 4, 9);
            },
            [("App_Kill", new())], "App_Kill",
            new()
            {
                ["param1"] = "3", ["param2"] = "Lobby", ["param3"] = "b2", ["param4"] = "True", ["param6"] = "4_P", ["param7"] = "1",
                ["param8"] = "u-1", ["param14"] = "1200", ["param15"] = "15", ["param16"] = "4",
            }),
        new Row("peg positions on a kill", eAnalyticsEventType.App_Kill_Status, FillStatus, NoSdk, "App_Kill_Status", StatusParams),
        new Row("peg positions at the end", eAnalyticsEventType.Match_Complete_Status, FillStatus, NoSdk, "Match_Complete_Status", StatusParams),
        new Row("mode selection", eAnalyticsEventType.Mode_Selection,
            () => { CustomAnalytics.modeSelection.isLaunch = true; CustomAnalytics.modeSelection.mode = "Offline"; },
            [("select_mode", P(("isLaunch", "True"), ("mode", "Offline")))], "select_mode", new() { ["param1"] = "True", ["param6"] = "Offline" }),
        new Row("no internet in play", eAnalyticsEventType.GamePlayNoNet,
            () => { CustomAnalytics.gamePlayNoNet.No_Internet_Popup = true; CustomAnalytics.gamePlayNoNet.Retry_Press = "TRUE"; CustomAnalytics.GAME_MODE_ON_RELAUNCH = "2_P_NetVerified"; },
            NoSdk, "GamePlayNoNet", new() { ["param1"] = "True", ["param3"] = "TRUE", ["param6"] = "2_P_NetVerified" }),
        new Row("no internet not held", eAnalyticsEventType.GamePlayNoNet, () => { }, NoSdk, null),
    };

    /// <summary>
    /// Shared by the kill and match-end rows, which report the same record under two event names.
    /// </summary>
    private static void FillStatus()
    {
        // Each position has its own number, so swapped pegs would show. The sums agree with them:
        // 1+2+3+4 = 10 and 5+6+7+8 = 26.
        var s = CustomAnalytics.matchStatus;
        (s.peg_1_position, s.peg_2_position, s.peg_3_position, s.peg_4_position) = (1, 2, 3, 4);
        (s.opp_peg_1_position, s.opp_peg_2_position, s.opp_peg_3_position, s.opp_peg_4_position) = (5, 6, 7, 8);
        (s.sum, s.opp_sum, s.match_ID, s.status, s.auth_id) = (10, 26, "m-1", "False", "u-1");
    }

    /// <summary>
    /// The full set expected from FillStatus; param9, param12 and param13 are missing on purpose,
    /// as the comparison is exact. Rows can use this field although it is declared further down,
    /// because Rows is a property evaluated on access, after the static fields are set.
    /// </summary>
    private static readonly Dictionary<string, string> StatusParams = new()
    {
        ["param1"] = "1", ["param2"] = "2", ["param3"] = "3", ["param4"] = "4", ["param5"] = "5", ["param6"] = "6", ["param7"] = "7",
        ["param8"] = "8", ["param10"] = "10", ["param11"] = "26", ["param14"] = "m-1", ["param15"] = "False", ["param16"] = "u-1",
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_event_type_goes_where_it_belongs(Row row)
    {
        // Must come before fill, because starting the host and the SDK sets up the run whose
        // records are filled.
        using var f = new Facade();
        row.fill();
        CustomAnalytics.SendEvent(row.type);

        // Comparing names and order first also fixes the count; Zip below stops at the shorter
        // list and would pass over a missing event.
        Assert.Equal(row.sdk.Select(s => s.name), f.Sdk.Select(r => r.name));
        foreach (var (expected, sent) in row.sdk.Zip(f.Sdk))
        {
            // No dictionary in the row means that only the name, already compared, matters.
            if (expected.some is null) continue;
            if (expected.some.Count == 0) Assert.Empty(sent.parameters);
            // Equals on boxed values is strict about type: an int 2 does not equal the expected
            // 2L. The message therefore prints the type that was sent along with the value.
            foreach (var (key, value) in expected.some) Assert.True(Equals(value, sent.parameters.GetValueOrDefault(key)),
                $"{row.what}: {expected.name}.{key} is {sent.parameters.GetValueOrDefault(key) ?? "missing"} ({sent.parameters.GetValueOrDefault(key)?.GetType().Name}), not {value}");
        }
        Assert.Equal(row.inHouse is null ? [] : new[] { row.inHouse }, f.InHouse.Select(r => r.name));
        // Sorted by key because dictionary order carries no meaning. Indexing the first report is
        // possible here since the line above has proved there is one.
        if (row.inHouseParams is not null) Assert.Equal(row.inHouseParams.OrderBy(p => p.Key), Params(f.InHouse[0]).OrderBy(p => p.Key));
        // The SDK heard of it before the in-house service.
        if (row.sdk.Length > 0 && row.inHouse is not null) Assert.Equal(Report.Sdk, f.Reports.First().channel);
        Assert.Empty(f.Host.Errors);
    }

    [Fact]
    public void A_sent_record_is_dropped_except_the_app_kill_which_keeps_its_values()
    {
        using var f = new Facade();
        CustomAnalytics.authenticationEventData.authType = "fb";
        CustomAnalytics.SendEvent(eAnalyticsEventType.Authentication);
        // Reading the property after a send gives an empty record, so values from one login cannot
        // leak into the next report.
        Assert.Null(CustomAnalytics.authenticationEventData.authType);

        CustomAnalytics.matchCompleteEventData.mode = "2_P";
        CustomAnalytics.matchCompleteInGameDetails.no_of_1s = 3;
        CustomAnalytics.SendEvent(eAnalyticsEventType.MatchComplete);
        Assert.Null(CustomAnalytics.matchCompleteEventData.mode);
        // One MatchComplete send drops both the match record and its details.
        Assert.Equal(0, CustomAnalytics.matchCompleteInGameDetails.no_of_1s);

        CustomAnalytics.appKill.screen_name = "Lobby";
        CustomAnalytics.SendEvent(eAnalyticsEventType.App_Kill);
        // The kill record outlives its report, so fields filled earlier are still there for the
        // next one.
        Assert.Equal("Lobby", CustomAnalytics.appKill.screen_name);

        // Two event types share this record and treat it differently: Match_Complete_Status leaves
        // the sum at 9, and only App_Kill_Status resets it to 0. Sending them in the other order
        // would report an empty record the second time.
        CustomAnalytics.matchStatus.sum = 9;
        CustomAnalytics.SendEvent(eAnalyticsEventType.Match_Complete_Status);
        Assert.Equal(9, CustomAnalytics.matchStatus.sum);
        CustomAnalytics.SendEvent(eAnalyticsEventType.App_Kill_Status);
        Assert.Equal(0, CustomAnalytics.matchStatus.sum);
    }

    [Fact]
    public void A_match_start_keeps_its_mode_for_the_cloud_reports_and_the_next_launch()
    {
        using var f = new Facade();
        // With no mode stored, the value is the text "NULL", not a null reference.
        Assert.Equal("NULL", CustomAnalytics.GAME_MODE_ON_RELAUNCH);
        CustomAnalytics.SendEvent(eAnalyticsEventType.StartMatch); // nothing held: nothing changes
        Assert.Equal("NULL", CustomAnalytics.GAME_MODE_ON_RELAUNCH);

        // Set to true beforehand so that the check below can see the match start turn it off.
        CustomAnalytics.cloudLoadEventDataOpen.isRejoined = true;
        CustomAnalytics.matchStartEventData.mode = "2p_super";
        CustomAnalytics.SendEvent(eAnalyticsEventType.StartMatch);
        Assert.Equal("2p_super_NetVerified", CustomAnalytics.GAME_MODE_ON_RELAUNCH);
        // Both cloud records receive the mode with its suffix, so a later open or close report
        // names the match it belongs to.
        Assert.Equal(("2p_super_NetVerified", "2p_super_NetVerified"), (CustomAnalytics.cloudLoadEventDataOpen.mode, CustomAnalytics.cloudLoadEventDataClose.mode));
        Assert.False(CustomAnalytics.cloudLoadEventDataOpen.isRejoined);
        // The start record itself is dropped once sent, which is why the mode has to be copied
        // elsewhere.
        Assert.Null(CustomAnalytics.matchStartEventData.mode);
    }

    [Fact]
    public void The_login_report_carries_the_overlays_rejoin_flag()
    {
        using var f = new Facade();
        using var rejoined = ServiceOverride.Of(() => CustomAnalytics.AlreadyAuthenticated, static () => true);
        // The reference is taken before sending because the facade lets go of the record
        // afterwards; reading the property again would give a new one without the flag.
        var record = CustomAnalytics.authenticationEventData;
        CustomAnalytics.SendEvent(eAnalyticsEventType.Authentication);
        Assert.True(record.isRejoined);
    }

    /// <summary>
    /// Each row gives a label, the event, the values passed in, and the in-house name and params,
    /// both null when only the SDK is told. In-house, param10 says "Sink" for a spend and "Source"
    /// for an earn. The earn row passes item_name "chest": the SDK gets it, the in-house params
    /// leave it out.
    /// </summary>
    public static TheoryData<string, e_Sdk_default_events, Dictionary<string, object?>, string?, Dictionary<string, string>?> CurrencyRows => new()
    {
        {
            "board selection's entry fee", e_Sdk_default_events.spend_virtual_currency,
            new() { ["virtual_currency_name"] = "coins", ["value"] = 500, ["source_of_loss"] = "game_entry", ["item_name"] = "board_id_3", ["betblock_id"] = 2 },
            "Spend_Virtual_Currency",
            new() { ["param1"] = "coins", ["param2"] = "game_entry", ["param3"] = "board_id_3", ["param4"] = "2", ["param10"] = "Sink" }
        },
        {
            "an earn never names an item", e_Sdk_default_events.earn_virtual_currency,
            new() { ["virtual_currency_name"] = "gems", ["value"] = 5, ["source_of_income"] = "level_up", ["item_name"] = "chest" },
            "Earn_Virtual_Currency",
            new() { ["param1"] = "gems", ["param2"] = "level_up", ["param10"] = "Source" }
        },
        { "level up", e_Sdk_default_events.level_up, new() { ["level"] = 4 }, null, null },
        { "post score", e_Sdk_default_events.post_score, new() { ["score"] = 40 }, null, null },
    };

    [Theory]
    [MemberData(nameof(CurrencyRows))]
    public void Currency_events_carry_the_environment_and_earn_and_spend_reach_the_in_house_service(
        string what, e_Sdk_default_events type, Dictionary<string, object?> values, string? inHouse, Dictionary<string, string>? inHouseParams)
    {
        using var f = new Facade();
        // The environment parameter joins the build type and GSID with an underscore, so these two
        // settings give "QA_gs-42".
        using var build = ServiceOverride.Of(() => CustomAnalytics.BuildTypeName, static () => "QA");
        CustomAnalytics.GSID = "gs-42";
        // The facade gets a copy, so the expected values below are built from a dictionary it
        // cannot have changed.
        var given = new Dictionary<string, object?>(values);
        CustomAnalytics.SendEvent(type, given);

        var sdk = Assert.Single(f.Sdk);
        Assert.Equal(type.ToString(), sdk.name);
        // Integers are expected as long, for example 500 as 500L; other values stay as they were.
        var expected = values.ToDictionary(v => v.Key, v => v.Value is int i ? (object)(long)i : v.Value);
        expected["environment"] = "QA_gs-42";
        // The whole set is compared, so apart from environment the facade may neither add nor lose
        // a key.
        Assert.Equal(expected.OrderBy(p => p.Key), sdk.parameters.OrderBy(p => p.Key));
        Assert.Equal(inHouse is null ? [] : new[] { inHouse }, f.InHouse.Select(r => r.name));
        if (inHouseParams is not null)
        {
            // The facade's own parameters; the client adds the amount and the balances (param14 to param16).
            var actual = Params(f.InHouse[0]);
            // The three client params are left out here because their values are not the facade's,
            // and the next line checks only that they are present.
            Assert.True(inHouseParams.OrderBy(p => p.Key).SequenceEqual(actual.Where(p => p.Key is not ("param14" or "param15" or "param16")).OrderBy(p => p.Key)), what);
            Assert.All(new[] { "param14", "param15", "param16" }, k => Assert.Contains(k, actual.Keys));
        }
    }

    /// <summary>
    /// One property for each kind of value the conversion meets: 3 becomes 3L, 1.5f becomes 1.5,
    /// text stays text and true becomes "True".
    /// </summary>
    private sealed class Kinds
    {
        public int count { get; set; } = 3;
        public float ratio { get; set; } = 1.5f;
        public string? label { get; set; } = "x";
        /// <summary>
        /// Left null: the key is skipped and the log names it, while the other values are still
        /// sent.
        /// </summary>
        public string? missing { get; set; }
        /// <summary>
        /// A dictionary is none of the integer, double or text forms, so it is expected to be left
        /// out.
        /// </summary>
        public Dictionary<string, int> counts { get; set; } = new() { ["a"] = 1 };
        public bool flag { get; set; } = true;
        /// <summary>
        /// A public field, not a property, so it must not show up among the parameters.
        /// </summary>
        public int notAProperty = 8;
    }

    [Fact]
    public void A_record_becomes_integer_double_and_text_parameters_without_its_missing_values_and_fields()
    {
        using var f = new Facade();
        SdkAnalytics.Instance.SendEventClass("kinds", new Kinds());

        var sent = Assert.Single(f.Sdk).parameters;
        // The whole set is compared, which is what proves that missing, counts and notAProperty
        // were left out.
        Assert.Equal(new Dictionary<string, object?> { ["count"] = 3L, ["ratio"] = 1.5, ["label"] = "x", ["flag"] = "True" }.OrderBy(p => p.Key),
            sent.OrderBy(p => p.Key));
        Assert.Single(f.Host.Log, l => l.text == "kinds :NULL VALUE <color=red> Key: </color>missing");
    }

    [Fact]
    public void A_dictionary_with_a_missing_value_sends_nothing()
    {
        using var f = new Facade();
        // One null value stops the whole event, title included, unlike a record sent by
        // SendEventClass, which only loses the missing key.
        CustomAnalytics.SendCustomEvent("Popup", new() { ["title"] = "store", ["from"] = null });
        SdkAnalytics.Instance.SendEventDictInt("counts", new() { ["a"] = 2 });

        // The single SDK report is the second call, with its int 2 sent as 2L; Popup never
        // arrived.
        Assert.Equal(("counts", (object?)2L), (Assert.Single(f.Sdk).name, f.Sdk[0].parameters["a"]));
        // The error names the offending key so that the caller can be found.
        Assert.Contains(f.Host.Errors, e => e.Contains("from"));
    }

    [Fact]
    public void Before_the_sdk_is_started_a_user_property_still_reaches_the_in_house_service()
    {
        // Starts the host directly instead of through StartedHost, which would start the SDK too.
        using var host = HeadlessHost.Start();
        new GameObject("analytics").AddComponent<ZarvoAnalytics>();
        using var reports = new AnalyticsReports();
        Assert.False(SdkAnalytics.isSdkInitialized);
        CustomAnalytics.SetUserProperty(eUserEventNames.user_id_gs, "gs-7");
        CustomAnalytics.SendCustomEvent("Popup", new() { ["title"] = "store" });
        CustomAnalytics.SetCurrentScreen("store");

        // Three calls leave one report: the property reaches the in-house client, while the custom
        // event and the screen, sent before the SDK is up, reach nobody.
        var only = Assert.Single(reports);
        Assert.Equal((Report.InHouse, "user_id_gs", "gs-7"), (only.channel, only.name, only.parameters["param1"]));
    }

    [Fact]
    public void Without_the_in_house_client_only_the_sdk_hears_of_it()
    {
        using var host = LocalAnalyticsSdkTests.StartedHost();
        using var reports = new AnalyticsReports();
        // Guards the premise: no ZarvoAnalytics component was added in this run, so there is no
        // client to receive anything.
        Assert.Null(ZarvoAnalytics.Instance);
        CustomAnalytics.SendEvent(e_Sdk_default_events.spend_virtual_currency,
            new() { ["virtual_currency_name"] = "coins", ["value"] = 5, ["source_of_loss"] = "dice", ["item_name"] = "dice" });
        // Sent with nothing filled in; unlike a match start, a quest event still goes out then.
        CustomAnalytics.SendEvent(eAnalyticsEventType.QuestChallenge);
        Assert.Equal(new[] { "spend_virtual_currency", "quest_challenge" }, reports.Select(r => r.name));
        Assert.All(reports, r => Assert.Equal(Report.Sdk, r.channel));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_failing_hook_or_sdk_never_throws_into_the_game()
    {
        using var f = new Facade();
        // These overrides come after the Facade, so its start routine ran against a working SDK.
        // Using declarations are disposed in reverse order, which restores all three hooks before
        // the host is torn down.
        using var build = ServiceOverride.Of(() => CustomAnalytics.BuildTypeName, static () => throw new InvalidOperationException("no build descriptor"));
        using var status = ServiceOverride.Of(() => CustomAnalytics.ReachabilityStatusName, static () => throw new InvalidOperationException("no checker"));
        // Cast to the interface so that the override's value has the type of the Current hook.
        using var sdk = ServiceOverride.Of(() => AnalyticsSdkServices.Current, (IAnalyticsSdk)new BrokenSdk());
        CustomAnalytics.SendCustomEvent("Popup", new());
        CustomAnalytics.SendEvent(e_Sdk_default_events.spend_virtual_currency, new() { ["value"] = 1 });
        CustomAnalytics.SetCurrentScreen("Lobby");
        CustomAnalytics.SetUserProperty(eUserEventNames.ispayer, "no");
        CustomAnalytics.matchStartEventData.mode = "2_P";
        CustomAnalytics.SendEvent(eAnalyticsEventType.StartMatch);

        // One error for each of the five calls above: custom event, spend, screen, property and
        // match start. None of the exceptions reached the test.
        Assert.Equal(5, f.Host.Errors.Count(e => e.Contains("the SDK broke")));
        Assert.Contains(f.Host.Errors, e => e.Contains("no build descriptor"));
        // When the status hook throws, "Offline" stands in for the status, so "2_P" is stored as
        // "2_P_Offline" and the mode is not lost.
        Assert.Equal("2_P_Offline", CustomAnalytics.GAME_MODE_ON_RELAUNCH);
    }

    /// <summary>
    /// Reports its dependencies as available but throws from each call that would send or set
    /// something, so the facade has to catch the failure itself.
    /// </summary>
    private sealed class BrokenSdk : IAnalyticsSdk
    {
        public string CheckDependencies() => "available";
        public void SetAnalyticsCollectionEnabled(bool enabled) => throw new InvalidOperationException("the SDK broke");
        public void SetUserProperty(string name, string value) => throw new InvalidOperationException("the SDK broke");
        public void SetUserId(string id) => throw new InvalidOperationException("the SDK broke");
        public void LogEvent(string name, IReadOnlyList<AnalyticsSdkParameter> parameters) => throw new InvalidOperationException("the SDK broke");
        public void SetCurrentScreen(string screenName, string screenClass) => throw new InvalidOperationException("the SDK broke");
    }
}
