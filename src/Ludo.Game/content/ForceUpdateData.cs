namespace Ludo.Game.Content;

/// <summary>The update rules per build type: DEV, QA, and LIVE for LIVE and both store builds.</summary>
public sealed class ForceUpdateData
{
    public ForceUpdatePlatform? FU_QA;
    public ForceUpdatePlatform? FU_DEV;
    public ForceUpdatePlatform? FU_LIVE;
}
