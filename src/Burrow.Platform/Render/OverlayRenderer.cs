/*
 * Plays back a list of UI draw commands in list order, so later commands cover earlier ones. One
 * pass first hands the texts to the font, then a second pass sets the clip for each visible
 * command and draws it as text, a sprite or, when it has no sprite, a filled rectangle. The
 * scissor state is carried from command to command in two fields and closed at the end of the
 * list. Textures come from a cache passed in by the owner.
 */
using System.Numerics;
using Burrow.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Burrow.Platform;

/// <summary>
/// Draws the UI overlay from a list of draw commands in window pixels: pictures (stretched or
/// nine-sliced), plain and rounded rectangles, and text, each optionally rotated about its pivot
/// and clipped.
/// </summary>
public sealed class OverlayRenderer : IDisposable
{
    readonly GpuCache cache;
    /// <summary>
    /// Compared only while clipping is true; together they mirror raylib's scissor state, so only
    /// SetClip may change either.
    /// </summary>
    Vector4 activeClip;
    bool clipping;

    /// <summary>
    /// When null, text commands draw nothing and the other kinds still work.
    /// </summary>
    public TextDrawer? Font { get; }

    internal OverlayRenderer(GpuCache cache, TextDrawer? font)
    {
        this.cache = cache;
        Font = font;
    }

    public void Draw(IReadOnlyList<UIDrawCommand> commands)
    {
        if (Font != null)
        {
            // Texts are registered before the one Update call, ahead of all drawing; fully
            // transparent commands are included, null texts are not.
            for (int i = 0; i < commands.Count; i++)
                if (commands[i].Kind == UIDrawKind.Text && commands[i].Text is { } t) Font.Require(t);
            Font.Update();
        }
        for (int i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            if (cmd.Color.A <= 0f) continue;
            SetClip(cmd.Clip);
            Draw(cmd);
        }
        // Closes a scissor left open by the last command, which would otherwise cut off whatever
        // is drawn next.
        SetClip(Vector4.Zero);
    }

    void SetClip(Vector4 clip)
    {
        // A clip without positive width and height means no clipping, not an empty area.
        bool want = clip.Z > 0 && clip.W > 0;
        // An unchanged clip returns early because each scissor change makes raylib flush its
        // batch.
        if (want == clipping && (!want || clip == activeClip)) return;
        if (clipping) Raylib.EndScissorMode();
        clipping = want;
        activeClip = clip;
        if (want) Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Z), (int)MathF.Ceiling(clip.W));
    }

    void Draw(in UIDrawCommand cmd)
    {
        float x = cmd.Rect.X, y = cmd.Rect.Y, w = cmd.Rect.Z, h = cmd.Rect.W;
        if (w <= 0 && h <= 0 && cmd.Kind == UIDrawKind.Image) return;
        bool rotated = MathF.Abs(cmd.Rotation) > 1e-3f;
        if (rotated)
        {
            // Turn about the pivot: draw relative to it inside a rotated frame.
            float px = x + cmd.Pivot.X * w, py = y + cmd.Pivot.Y * h;
            // With pivot (0.5, 0.5) and a 100x40 rect, the origin moves to the centre and the
            // corner becomes (-50, -20). The push needs the matching pop below.
            Rlgl.PushMatrix();
            Rlgl.Translatef(px, py, 0);
            Rlgl.Rotatef(cmd.Rotation, 0, 0, 1);
            x = -cmd.Pivot.X * w;
            y = -cmd.Pivot.Y * h;
        }
        var color = SceneRenderer.ToRl(cmd.Color);
        if (cmd.Kind == UIDrawKind.Text)
        {
            if (cmd.Text != null) Font?.Draw(cmd.Text, x, y, w, h, cmd.FontSize, cmd.Align, color);
        }
        else if (cmd.Sprite == null) DrawRect(x, y, w, h, cmd.CornerRadius, color);
        else DrawSprite(cmd.Sprite, cmd.SourceRect, cmd.SliceScale, x, y, w, h, color);
        if (rotated) Rlgl.PopMatrix();
    }

    static void DrawRect(float x, float y, float w, float h, float radius, RlColor color)
    {
        var rect = new Rectangle(x, y, w, h);
        float shorter = MathF.Min(w, h);
        if (radius <= 0.5f || shorter <= 1f)
        {
            Raylib.DrawRectangleRec(rect, color);
            return;
        }
        // raylib takes roundness as a share of half the shorter side: radius 10 on 100x40 gives
        // 0.5, with 9 segments.
        float roundness = Math.Clamp(2f * radius / shorter, 0f, 1f);
        int segments = Math.Clamp((int)(radius / 2f) + 4, 4, 16);
        Raylib.DrawRectangleRounded(rect, roundness, segments, color);
    }

    void DrawSprite(Sprite sprite, Vector4 source, float sliceScale, float x, float y, float w, float h, RlColor color)
    {
        var tex = cache.Get(sprite.Texture);
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        var b = sprite.Border; // left, bottom, right, top in sprite pixels
        if (sliceScale <= 0f || b == Vector4.Zero)
        {
            var src = source.Z > 0 && source.W > 0 ? new Rectangle(source.X, source.Y, source.Z, source.W) : new Rectangle(0, 0, tw, th);
            Raylib.DrawTexturePro(tex, src, new Rectangle(x, y, w, h), Vector2.Zero, 0f, color);
            return;
        }
        // Nine slices: corners keep their size (scaled down together when the rect is too small),
        // edges stretch along one axis, the middle along both.
        float k = sliceScale;
        float l = b.X * k, r = b.Z * k, t = b.W * k, bo = b.Y * k;
        // Borders of 30 and 30 in a width of 40 shrink to 20 each, leaving no middle. Each axis
        // shrinks separately.
        if (l + r > w && l + r > 0) { float f = w / (l + r); l *= f; r *= f; }
        if (t + bo > h && t + bo > 0) { float f = h / (t + bo); t *= f; bo *= f; }
        Span<float> sx = stackalloc float[] { 0, b.X, tw - b.Z, tw };
        // Rows run from the top down, so the top border (W) comes before the bottom one (Y).
        Span<float> sy = stackalloc float[] { 0, b.W, th - b.Y, th };
        Span<float> dx = stackalloc float[] { x, x + l, x + w - r, x + w };
        Span<float> dy = stackalloc float[] { y, y + t, y + h - bo, y + h };
        for (int row = 0; row < 3; row++)
        for (int col = 0; col < 3; col++)
        {
            float sw = sx[col + 1] - sx[col], sh = sy[row + 1] - sy[row];
            float dw = dx[col + 1] - dx[col], dh = dy[row + 1] - dy[row];
            // Skips empty slices, such as those of a zero border or a squeezed-out middle.
            if (sw <= 0 || sh <= 0 || dw <= 0 || dh <= 0) continue;
            Raylib.DrawTexturePro(tex, new Rectangle(sx[col], sy[row], sw, sh), new Rectangle(dx[col], dy[row], dw, dh), Vector2.Zero, 0f, color);
        }
    }

    /// <summary>
    /// The font is released here, but the cache is left to its owner.
    /// </summary>
    public void Dispose() => Font?.Dispose();
}
