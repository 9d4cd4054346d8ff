using Ludo.Engine;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Store;

namespace Ludo.Game.Tests.Store;

/// <summary>An emoji replaying its clip a number of times on the manual clock.</summary>
public sealed class EmojiElementTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_clip_plays_the_given_number_of_times_before_the_call_back(int loops)
    {
        using var host = HeadlessHost.Start();
        var canvas = UiTheme.CreateCanvas("Canvas");
        var emoji = EmojiElement.Create(canvas.transform, ChatData.Emoji.chatPhrases[0])!;
        host.Step();
        Assert.Equal(EmojiElement.IdleClip, emoji.anim!.CurrentClip);

        int called = 0;
        emoji.PlayAnimation(loops, () => called++);
        // Into the last loop: not yet.
        host.Advance(MathF.Max(0, loops * EmojiElement.IdleLength - 0.2f));
        Assert.Equal(loops == 0 ? 1 : 0, called);
        host.Advance(0.4f);
        Assert.Equal(1, called);
        Assert.Contains(host.Log, l => l.text == "Animation Complete");
    }
}
