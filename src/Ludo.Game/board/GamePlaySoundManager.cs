/*
 * Holds the gameplay clips and a static handle to the manager that woke last. On Awake the manager
 * registers itself, then GameplayClips.FillMissing makes a clip for each field still null, with
 * the field's name as the key to its sound. On destruction it gives the handle up.
 */
using Ludo.Engine;

namespace Ludo.Game.Board;

/// <summary>
/// The gameplay sound clips of the match, tutorial and offline scenes; they play through the app's
/// sound service. Clips the scene does not supply are synthesised.
/// </summary>
public class GamePlaySoundManager : Behaviour
{
    private static GamePlaySoundManager? _instance;
    /// <summary>
    /// The static handle outlives a run within the same process, so it is dropped whenever a new
    /// run starts.
    /// </summary>
    static GamePlaySoundManager() => EngineLoop.RunStarted += static () => _instance = null;

    public static GamePlaySoundManager? Instance => _instance != null ? _instance : null;

    /// <summary>
    /// Renaming a clip field needs the same change in GameplayClips.Synthesise, or the field gets
    /// the fallback tone.
    /// </summary>
    public AudioClip? BGSound;
    public AudioClip? BeforeMatchStart;
    public AudioClip? DiceRollClip;
    public AudioClip? DiceDrop;
    public AudioClip? RollSix;
    public AudioClip? KillPeg;
    public AudioClip? PegRechedHome;
    public AudioClip? PegOutOfPocket;
    public AudioClip? PegMove;
    public AudioClip? PegReverseMove;
    public AudioClip? Emoticon;
    public AudioClip? AutoAIChance;
    public AudioClip? TimerAlert;
    public AudioClip? Undo;
    public AudioClip? Reset;
    public AudioClip? Forward;
    public AudioClip? Backward;
    public AudioClip? Safestar;
    public AudioClip? Portal;
    public AudioClip? Chance;
    public AudioClip? On_boarding_VFX_Part_One;
    public AudioClip? On_boarding_VFX_Part_Two;
    public AudioClip? KillCount;
    public AudioClip? SuspenseMusic;
    public AudioClip? TextPopUpSound;
    public AudioClip? AssistAISound;
    public AudioClip? TurnSwitch;
    public AudioClip? SafePathEntered;
    public AudioClip? Victory;
    public AudioClip? Loss;

    protected override void Awake()
    {
        _instance = this;
        GameplayClips.FillMissing(this);
    }

    protected override void OnDestroy()
    {
        // A newer manager may already have taken the handle, so it is cleared only while it still
        // points here.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
