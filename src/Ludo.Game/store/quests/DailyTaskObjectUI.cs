using Ludo.Engine;

namespace Ludo.Game.Store.Quests;

/// <summary>One row of the quest popup: the quest's text, its progress and its state.</summary>
public class DailyTaskObjectUI : Behaviour
{
    public Text? questText;
    public Text? progressionText;
    public GameObject? normal;
    public GameObject? done;
    public Image? holder;
    public Sprite? completed;
    public Sprite? normalSprite;
    public Image? bg;

    /// <summary>The glow that marks a quest completed since the player last looked.</summary>
    public GameObject? animator;

    public void SetColor(Color background, Color text)
    {
        if (bg != null) bg.color = background;
        if (questText != null) questText.color = text;
        if (progressionText != null) progressionText.color = text;
    }

    public void Init(QUEST quest, int value) { }

    public void SetState(bool complete, bool highlight)
    {
        done?.SetActive(complete);
        normal?.SetActive(!complete);
        if (holder != null) holder.sprite = complete ? completed : normalSprite;
        animator?.SetActive(complete && highlight);
    }
}
