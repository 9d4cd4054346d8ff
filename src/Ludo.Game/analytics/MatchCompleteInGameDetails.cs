/*
 * Holds a match's counters as plain values set from outside; only the cloud load time is worked
 * out here, by SetCloudStartTime and then SetCloudEndTime. SdkAnalytics.SendEventClass would use
 * the public property names as event parameter names, so renaming one changes what is reported.
 */
namespace Ludo.Game.Analytics;

/// <summary>Per-match counts of the local seat: rolls by face, special-tile steps, pegs out per turn, skips, the cloud load time.</summary>
public class MatchCompleteInGameDetails
{
    public int session_number { get; set; }
    public string? board_id { get; set; }
    public string? match_id { get; set; }
    public string? match_result { get; set; }
    public string? mode { get; set; }
    public int no_of_1s { get; set; }
    public int no_of_2s { get; set; }
    public int no_of_3s { get; set; }
    public int no_of_4s { get; set; }
    public int no_of_5s { get; set; }
    public int no_of_6s { get; set; }
    public int total_safe { get; set; }
    public int total_chance { get; set; }
    public int total_forward { get; set; }
    public int total_backward { get; set; }
    public int total_portal { get; set; }
    public int total_reset { get; set; }
    public int turns_with_no_open_peg { get; set; }
    public int turns_with_1_peg_open { get; set; }
    public int turns_with_2_pegs_open { get; set; }
    public int turns_with_3_pegs_open { get; set; }
    public int turns_with_4_pegs_open { get; set; }
    public int tc_balance { get; set; }
    public int skip_button { get; set; }
    public float cloud_loading_time { get; set; }

    /// <summary>
    /// A private field, so SendEventClass, which reads public properties, leaves it out.
    /// </summary>
    private DateTime StartTime;

    public void SetCloudStartTime() => StartTime = DateTime.Now;

    /// <summary>
    /// Needs SetCloudStartTime first, or the span counts from year 1. Fractions are kept: 2500 ms
    /// gives 2.5.
    /// </summary>
    public void SetCloudEndTime() => cloud_loading_time = (float)(DateTime.Now - StartTime).TotalSeconds;
}
