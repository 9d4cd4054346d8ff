/*
 * Runs a new player's in-match hints as a sequence kept in ftueStepCount, which this code moves
 * from 0 up to 6. Create builds the bubbles inactive; a caller then alternates ShowPassiveFTUE and
 * HidePassiveFTUE, and a hide moves the counter on only while currentActiveFtueObject is set.
 * Steps 0 and 1 pop a bubble, steps 2 and 3 just mark theirs as current, and steps 4 and 5 mark
 * and hide within one call. The voice hint runs beside the sequence on its own timer and leaves
 * the counter and the current hint as they were.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Board.Tutorial;

/// <summary>
/// The hints of a new player's first online matches, while "TUTORIAL_COMPLETE" is 2: a roll-a-six
/// bubble when the local turn starts and a tap-a-peg bubble at the first peg choice with a movable
/// peg. The seats advance the step counter through their turn events; the later steps pass silently.
/// </summary>
public class PassiveTutorialHandler : Behaviour, IPassiveTutorialHandler
{
    public const float BubbleTime = 0.35f;
    public const float VoiceHintSeconds = 5f;

    public const string RollSixName = "RollSixHint";
    public const string ClickPegName = "ClickPegHint";
    public const string ClickToMovePegName = "ClickToMovePegHint";
    public const string BonusRollName = "BonusRollHint";
    public const string InfoButtonName = "InfoButtonHint";
    public const string CameraToggleName = "CameraToggleHint";
    public const string VoiceChatName = "VoiceChatHint";

    public GameObject? infoButton, orientationButton, rewardButton;
    public GameObject? rollSixT, clickPegT, clickToMovePegT, bonusRollT, infoButtonT, cameraToggleT, voiceChatToggleT;

    public int ftueStepCount { get; set; }

    /// <summary>The hint of the current step, once it was shown or marked; none between steps.</summary>
    public GameObject? currentActiveFtueObject { get; private set; }

    /// <summary>
    /// True at steps 2 and 3 as well once they are marked, although no bubble is popped for them.
    /// </summary>
    bool IPassiveTutorialHandler.currentActiveFtue => currentActiveFtueObject != null;

    /// <summary>
    /// Id of the tween that will end the voice hint; -1 means that none is pending.
    /// </summary>
    public int voiceHideTweenId = -1;

    protected override void Start()
    {
        if (GameKeys.tutorialProgress == Ludo.Protocol.TutorialProgress.BoardTutorialDone) orientationButton?.SetActive(false);
    }

    /// <summary>
    /// With the counter at 6 no case matches, so a further call changes nothing.
    /// </summary>
    public void ShowPassiveFTUE()
    {
        switch (ftueStepCount)
        {
            case 0: Pop(rollSixT); break;
            case 1: Pop(clickPegT); break;
            // Marking without popping still matters: HidePassiveFTUE returns early when nothing is
            // current, so without the mark the counter would stay at 2.
            case 2: currentActiveFtueObject = clickToMovePegT; break;
            case 3: currentActiveFtueObject = bonusRollT; break;
            case 4:
                currentActiveFtueObject = infoButtonT;
                // Hiding at once makes the step pass within this call: the counter goes from 4 to
                // 5 and nothing stays current. The next show call takes it from 5 to 6 in the same
                // way.
                HidePassiveFTUE();
                break;
            case 5:
                currentActiveFtueObject = cameraToggleT;
                HidePassiveFTUE();
                break;
        }
    }

    private void Pop(GameObject? hint)
    {
        // Set before the null check, so a missing bubble leaves nothing current and the next hide
        // does not advance the counter.
        currentActiveFtueObject = hint;
        if (hint == null) return;
        hint.SetActive(true);
        hint.transform.localScale = Vector3.Zero;
        // A shrink still running from an earlier hide would work against the growth and switch the
        // bubble off when it ended.
        Tween.Cancel(hint);
        Tween.Scale(hint, Vector3.One, BubbleTime).SetEase(Ease.Spring);
    }

    /// <summary>
    /// Moves the counter on and then clears the current hint, so a second call in a row does
    /// nothing. For example, after a pop at step 0 the first call sets the counter to 1 and shrinks
    /// the roll-six bubble; the second returns at the null check and the counter stays at 1.
    /// </summary>
    public void HidePassiveFTUE()
    {
        if (currentActiveFtueObject == null) return;
        switch (ftueStepCount)
        {
            case 0:
                ftueStepCount = 1;
                Shrink(rollSixT);
                break;
            case 1:
                ftueStepCount = 2;
                Shrink(clickPegT);
                break;
            case 2: ftueStepCount = 3; break;
            case 3:
                ftueStepCount = 4;
                Shrink(bonusRollT);
                break;
            case 4: ftueStepCount = 5; break;
            case 5:
                ftueStepCount = 6;
                Shrink(cameraToggleT);
                break;
        }
        currentActiveFtueObject = null;
    }

    private static void Shrink(GameObject? hint)
    {
        if (hint == null) return;
        Tween.Cancel(hint);
        // The object is switched off when the scaling ends, as doing it earlier would cut the
        // animation short.
        Tween.Scale(hint, Vector3.Zero, BubbleTime).SetEase(Ease.Spring).SetOnComplete(() => hint.SetActive(false));
    }

    public void ShowVoiceTutorial()
    {
        if (voiceChatToggleT == null) return;
        Pop(voiceChatToggleT, current: false);
        // Stored as soon as the bubble opens, so the hint counts as completed even if the match is
        // left before its five seconds are over.
        PlayerPrefs.SetInt(GameKeys.VOICE_PASSIVE_TUTORIAL_COMPLETED, 1);
        // A repeated call restarts the five seconds; the older timer would otherwise close the
        // reopened bubble too early.
        if (voiceHideTweenId != -1) Tween.Cancel(voiceHideTweenId);
        // The values from 0 to 100 are not read: the tween serves as a timer whose completion
        // hides the bubble.
        voiceHideTweenId = Tween.Value(gameObject, 0, 100, VoiceHintSeconds).SetOnComplete(HideVoiceTutorial).id;
    }

    /// <summary>
    /// Pop(hint) overwrites the current hint, so it is saved first and put back when this bubble is
    /// not part of the step sequence.
    /// </summary>
    private void Pop(GameObject hint, bool current)
    {
        var keep = currentActiveFtueObject;
        Pop(hint);
        if (!current) currentActiveFtueObject = keep;
    }

    public void HideVoiceTutorial()
    {
        // Matters when the hint is hidden before its time; when the timer itself calls this, its
        // tween has already run out.
        if (voiceHideTweenId != -1) Tween.Cancel(voiceHideTweenId);
        voiceHideTweenId = -1;
        Shrink(voiceChatToggleT);
    }

    // ----- the bubbles -----

    /// <summary>Makes the handler with its bubbles on the match canvas, pointing at the local seat's dice well and its pegs.</summary>
    public static PassiveTutorialHandler Create(Transform matchCanvas)
    {
        var root = GameObject.CreateWithRect("PassiveTutorial", matchCanvas).rectTransform!;
        // The root fills the canvas, so the bubbles' anchors refer to the canvas corners and
        // edges. Offsets lead inwards from there: (-330, -470) at the top right is 330 to the left
        // of the corner and 470 below it.
        root.Stretch();
        var h = root.gameObject.AddComponent<PassiveTutorialHandler>();
        var bottomLeft = new Vector2(0, 0);
        var bottomCentre = new Vector2(0.5f, 0);
        var topRight = new Vector2(1, 1);
        h.rollSixT = Bubble(root, RollSixName, "key_hint_roll_six", bottomLeft, new Vector2(330, 440), pointDown: true);
        h.clickPegT = Bubble(root, ClickPegName, "key_hint_tap_peg", bottomCentre, new Vector2(0, 640), pointDown: true);
        h.clickToMovePegT = Bubble(root, ClickToMovePegName, "key_hint_tap_to_move", bottomCentre, new Vector2(0, 640), pointDown: true);
        h.bonusRollT = Bubble(root, BonusRollName, "key_hint_bonus_roll", bottomLeft, new Vector2(330, 440), pointDown: true);
        h.infoButtonT = Bubble(root, InfoButtonName, "key_hint_info_button", topRight, new Vector2(-330, -470), pointDown: false);
        h.cameraToggleT = Bubble(root, CameraToggleName, "key_hint_camera_toggle", topRight, new Vector2(-330, -470), pointDown: false);
        h.voiceChatToggleT = Bubble(root, VoiceChatName, "key_hint_voice_chat", bottomLeft, new Vector2(330, 440), pointDown: true);
        return h;
    }

    private static GameObject Bubble(Transform root, string name, string key, Vector2 anchor, Vector2 at, bool pointDown)
    {
        var rt = GameObject.CreateWithRect(name, root).rectTransform!;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.sizeDelta = new Vector2(560, 130);
        rt.anchoredPosition = at;
        var face = rt.gameObject.AddComponent<Image>();
        face.sprite = ThemeSprites.Button(ButtonStyle.Reward);
        face.type = ImageType.Sliced;
        // Neither the face nor the label takes taps, so a bubble does not block the control or peg
        // beneath it.
        face.raycastTarget = false;
        // The face is 130 high, so its edge lies 65 from the centre. The 44-unit square, turned by
        // 45 degrees and centred at 72, reaches about 31 each way, so part of it sticks out as an
        // arrow tip.
        var tipImg = UiTheme.CreateIcon("Pointer", rt, null, new Vector2(0, pointDown ? -72 : 72), new Vector2(44, 44));
        tipImg.color = Palette.Gold;
        var tip = tipImg.rectTransform;
        tip.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        tip.SetAsFirstSibling();
        var label = UiTheme.CreateLabel("Label", rt, "", TypeSizes.Caption + 4, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        label.rectTransform.Stretch(28, 22, 28, 14);
        label.resizeTextForBestFit = true;
        label.localizationKey = key;
        label.raycastTarget = false;
        rt.gameObject.SetActive(false);
        return rt.gameObject;
    }
}
