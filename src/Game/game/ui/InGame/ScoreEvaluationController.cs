using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;

/// <summary>
/// A pop-up that shows a rating sprite instead of a number: the launch's text names the rating (Bad, Good, Great);
/// the sprite rises from the hit and fades out, then the pop-up removes itself. Arrays are indexed by
/// <see cref="NoteDefine.Evaluation"/>.
/// </summary>
public sealed class ScoreEvaluationController : ScoreAddController
{
    public SpriteRenderer? m_sprite;
    public Sprite?[] sprites = new Sprite?[(int)NoteDefine.Evaluation.Max];
    public float[] offsetHeightArray = new float[(int)NoteDefine.Evaluation.Max];
    public float[] heightArray = new float[(int)NoteDefine.Evaluation.Max];
    public float[] timeArray = new float[(int)NoteDefine.Evaluation.Max];

    private Tween? _moveTween;
    private Tween? _alphaTween;

    /// <summary>The rating a launch text names; none for any other text.</summary>
    public static NoteDefine.Evaluation ParseEvaluation(string? text) =>
        Enum.TryParse<NoteDefine.Evaluation>(text, ignoreCase: false, out var e) && e is >= NoteDefine.Evaluation.Bad and <= NoteDefine.Evaluation.Great
            ? e
            : NoteDefine.Evaluation.None;

    /// <summary>Shows the rating at the hit, rising to its height at depth 1 while it fades out over its time.</summary>
    public override void UpdateView(IUpdate param)
    {
        GameObject.SetActive(true);
        var evaluation = ParseEvaluation(param.m_numberParam?.m_str);
        int e = (int)evaluation;
        float offset = 0f, height = 0f, time = 0f;
        if (evaluation != NoteDefine.Evaluation.None)
        {
            offset = At(offsetHeightArray, e);
            height = At(heightArray, e);
            time = MathF.Max(0f, At(timeArray, e));
            if (m_sprite is not null)
            {
                var sprite = e < sprites.Length ? sprites[e] : null;
                m_sprite.Sprite = sprite;
                m_sprite.Enabled = sprite is not null;
            }
        }
        var p = param.m_position;
        Transform.Position = new Vector3(p.X, p.Y + offset, p.Z);
        var colour = param.m_numberParam?.m_color ?? Color.White;
        if (m_sprite is not null) m_sprite.Color = colour;

        _moveTween?.Kill();
        _alphaTween?.Kill();
        _moveTween = Transform.TweenPosition(new Vector3(p.X, p.Y + offset + height, 1f), time).SetLink(GameObject);
        var sprite2 = m_sprite;
        _alphaTween = Tween.Value(colour.A, 0f, time, a =>
        {
            if (sprite2 is not null) sprite2.Color = new Color(colour.R, colour.G, colour.B, a);
        }).SetLink(GameObject).OnComplete(() => Destroy(GameObject));
    }

    private static float At(float[] values, int index) => index < values.Length ? values[index] : 0f;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_moveTween is { IsActive: true }) _moveTween.Kill();
        if (_alphaTween is { IsActive: true }) _alphaTween.Kill();
        _moveTween = null;
        _alphaTween = null;
    }
}
