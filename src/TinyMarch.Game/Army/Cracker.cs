using System.Collections;
using System.Numerics;
using TinyMarch.Engine.UI;
using TinyMarch.Game.Look;

namespace TinyMarch.Game.Army;

/// <summary>
/// The win celebration: confetti bursts from the top of the screen and flutters down over the interface; it
/// shows for 2 seconds after each Play, then switches itself off.
/// </summary>
public sealed class Cracker : Behaviour
{
    public const float showTime = 2f;

    /// <summary>Pieces of confetti thrown by one Play.</summary>
    public const int pieceCount = 70;

    private readonly List<Piece> pieces = new();

    private sealed class Piece
    {
        public RectTransform rect = null!;
        public Image image = null!;
        public Vector2 pos, velocity;
        public float spin, phase, sway;
    }

    protected override void Awake()
    {
        if (Transform is RectTransform rect)
            rect.Stretch();
    }

    public void Play()
    {
        GameObject.SetActive(true);
        StopAllRoutines();
        Throw();
        StartRoutine(HideLater());
    }

    public void Stop()
    {
        StopAllRoutines();
        GameObject.SetActive(false);
    }

    private IEnumerator HideLater()
    {
        yield return Wait.Seconds(showTime);
        GameObject.SetActive(false);
    }

    /// <summary>Lays out every piece just above the top edge with its own fall, sway and spin.</summary>
    private void Throw()
    {
        if (Transform is not RectTransform)
            return;
        while (pieces.Count < pieceCount)
        {
            var go = new GameObject("Confetti", Transform, rect: true);
            var rect = (RectTransform)go.Transform;
            rect.AnchorAt(new Vector2(0, 0), new Vector2(0.5f, 0.5f));
            var image = go.AddComponent<Image>();
            image.RaycastTarget = false;
            image.Shape = ImageShape.RoundedRectangle;
            image.CornerRadius = 3;
            pieces.Add(new Piece { rect = rect, image = image });
        }
        var size = CanvasSize();
        for (var i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            p.image.Color = Palette.Confetti[i % Palette.Confetti.Length];
            p.rect.SizeDelta = new Vector2(Random.Range(12f, 20f), Random.Range(20f, 30f));
            p.pos = new Vector2(Random.Range(0f, size.X), size.Y + Random.Range(10f, 260f));
            p.velocity = new Vector2(Random.Range(-120f, 120f), Random.Range(-520f, -260f));
            p.spin = Random.Range(5f, 12f);
            p.phase = Random.Range(0f, MathF.Tau);
            p.sway = Random.Range(20f, 60f);
            p.rect.AnchoredPosition = p.pos;
        }
    }

    private Vector2 CanvasSize()
    {
        var canvas = GetComponentInParent<Canvas>();
        var size = canvas?.Size ?? Vector2.Zero;
        return size.X > 0 && size.Y > 0 ? size : new Vector2(750, 1334);
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var t = Time.Now;
        foreach (var p in pieces)
        {
            p.velocity.Y -= 240f * dt;
            p.velocity.X *= 1f - 0.8f * dt;
            p.pos += p.velocity * dt;
            p.rect.AnchoredPosition = p.pos + new Vector2(MathF.Sin(t * 3f + p.phase) * p.sway, 0);
            // A flat piece turning over: its width breathes between full and edge-on.
            var flip = MathF.Cos(t * p.spin + p.phase);
            p.rect.LocalScale = new Vector3(MathF.Max(MathF.Abs(flip), 0.15f), 1, 1);
        }
    }
}
