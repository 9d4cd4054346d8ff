namespace Ludo.Game.Content.Files;

/// <summary>The content platform whose files the content-file store mirrors.</summary>
public enum SGRuntimePlatform
{
    Android = 0,
    iOS = 1,
}
