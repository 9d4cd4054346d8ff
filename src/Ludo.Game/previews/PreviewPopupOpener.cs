using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation.Popups;

namespace Ludo.Game.Previews;

/// <summary>Opens the preview's image popup a few frames after the scene starts, already fully grown, so a screenshot shows it.</summary>
internal sealed class PreviewPopupOpener : Behaviour
{
    public int framesBefore = 5;

    private int _frames;

    protected override void Update()
    {
        if (++_frames < framesBefore) return;
        FoundationPreviewScene.ShowLevelUp();
        if (PopUpManager.Instance?.currentPopup?.panelAnimation is { } panel)
        {
            Tween.Cancel(panel.gameObject);
            panel.transform.localScale = Vector3.One;
        }
        Destroy(gameObject);
    }
}
