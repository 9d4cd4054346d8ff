using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Foundation.Theme;

/// <summary>
/// A burst of small copies of a reward's icon that fly out from it, shrink and fade: the particle
/// effect of a reward group on a screen (the world's particles are drawn under the screens).
/// </summary>
public sealed class UiBurst : Behaviour
{
    public Sprite? sprite;
    public int count = 10;
    public float distance = 220f, size = 64f, duration = 0.9f;

    private readonly List<(RectTransform Piece, Image Image, Vector2 To)> _pieces = new();
    private float _time = -1;

    /// <summary>True while the pieces fly.</summary>
    public bool isPlaying => _time >= 0;

    public int PieceCount => _pieces.Count;

    /// <summary>Starts the burst from the middle again.</summary>
    public void Play()
    {
        if (_pieces.Count == 0) MakePieces();
        _time = 0;
        foreach (var (piece, _, _) in _pieces) piece.gameObject.SetActive(true);
        Place(0);
    }

    private void MakePieces()
    {
        var rnd = new Random(count * 7919 + (int)distance);
        for (int i = 0; i < count; i++)
        {
            float a = i * 2 * MathF.PI / count + (float)rnd.NextDouble() * 0.4f;
            float d = distance * (0.7f + 0.3f * (float)rnd.NextDouble());
            var img = UiTheme.CreateIcon("Piece" + i, transform, sprite, Vector2.Zero, new Vector2(size, size), preserveAspect: true);
            img.raycastTarget = false;
            _pieces.Add((img.rectTransform, img, new Vector2(MathF.Cos(a), MathF.Sin(a)) * d));
        }
    }

    protected override void Update()
    {
        if (_time < 0) return;
        _time += Time.deltaTime;
        if (_time >= duration)
        {
            _time = -1;
            foreach (var (piece, _, _) in _pieces) piece.gameObject.SetActive(false);
            return;
        }
        Place(_time / duration);
    }

    private void Place(float t)
    {
        float eased = 1 - (1 - t) * (1 - t);
        foreach (var (piece, image, to) in _pieces)
        {
            piece.anchoredPosition = to * eased;
            float s = 1 - 0.6f * t;
            piece.localScale = new Vector3(s, s, 1);
            image.color = new Color(1, 1, 1, 1 - t);
        }
    }
}
