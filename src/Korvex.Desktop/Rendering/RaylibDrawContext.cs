using System.Numerics;
using Korvex.Engine.Mathematics;
using Korvex.Engine.Pictures;
using Korvex.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Korvex.Engine.Mathematics.Color;

namespace Korvex.Desktop.Rendering;

/// <summary>
/// Draws engine renderers with raylib into the current target, the canvas placed in it as a transform (the
/// window's letterbox, or the whole of a canvas-sized texture) rather than drawn elsewhere and copied.
/// </summary>
internal sealed class RaylibDrawContext(FontSet fonts) : IDrawContext, IDisposable
{
    // Target pixels from which an opaque fill is worth a batch of its own: a sixteenth of a 1280x720 canvas.
    private const float LargeFill = 1280 * 720 / 16f;

    // The colour as given, for fills that need neither a texture nor blending.
    private const string FlatFragmentShader = """
        #version 330
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = fragColor * colDiffuse; }
        """;

    private readonly Shader _flat = LoadShaderFromMemory(null, FlatFragmentShader);
    private readonly TextureCache _textures = new();
    private readonly RoundedBoxTextures _boxes = new();

    // Clip rectangles in target pixels, each within the one below and all within the view.
    private readonly Stack<RectF> _clips = new();
    private RectF _view;
    private float _scale = 1;
    private Vector2 _canvas;
    private bool _barred;

    /// <summary>
    /// Starts a frame of the canvas: its top-left at the view's corner, <paramref name="scale"/> target pixels a
    /// canvas unit, the target black outside the view (the bars) and nothing drawn there.
    /// </summary>
    public void BeginCanvas(RectF view, float scale, Color background, Vector2 targetSize)
    {
        _view = view;
        _scale = scale;
        _canvas = view.Size / scale;
        _barred = view.X >= 0.5f || view.Y >= 0.5f || view.Right <= targetSize.X - 0.5f || view.Bottom <= targetSize.Y - 0.5f;
        if (_barred)
        {
            ClearBackground(Raylib_cs.Color.Black);
            Scissor(view); // a clear keeps to the scissor rectangle too
        }
        ClearBackground(background.ToRaylib());
        BeginMode2D(new Camera2D(new Vector2(view.X, view.Y), Vector2.Zero, 0, scale));
    }

    public void EndCanvas()
    {
        EndMode2D();
        if (_barred)
        {
            EndScissorMode();
        }
        _clips.Clear();
    }

    public void FillRect(RectF rect, Color color)
    {
        // A software rasteriser clears a whole target far faster than it fills one, so an opaque fill that
        // hides the whole canvas (a screen's backdrop) is a clear; what was drawn before is drawn first.
        if (color.A >= 1 && _clips.Count == 0 && rect.X <= 0 && rect.Y <= 0 && rect.Right >= _canvas.X && rect.Bottom >= _canvas.Y)
        {
            Rlgl.DrawRenderBatchActive();
            ClearBackground(color.ToRaylib());
            return;
        }
        if (color.A >= 1 && rect.Width * rect.Height * _scale * _scale >= LargeFill)
        {
            // A large opaque fill (a side column, say) written without blending or texture reads, which a
            // software rasteriser does at a fraction of the cost; it needs a batch of its own.
            BeginShaderMode(_flat); // a change of shader draws what is pending first
            Rlgl.DisableColorBlend();
            DrawRectangleRec(ToRectangle(rect), color.ToRaylib());
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            EndShaderMode();
            return;
        }
        DrawRectangleRec(ToRectangle(rect), color.ToRaylib());
    }

    public void FillQuad(Vector2 center, Vector2 size, float rotation, Color color) =>
        DrawRectanglePro(new Rectangle(center, size), size / 2, rotation, color.ToRaylib());

    /// <summary>One quad textured with a smooth-edged box of the size it lands at, tinted with the colour.</summary>
    public void FillRoundedQuad(Vector2 center, Vector2 size, float radius, float rotation, Color color)
    {
        var box = _boxes.Get(Pixels(size.X), Pixels(size.Y), radius * _scale);
        var source = new Rectangle(0, 0, box.Width, box.Height);
        DrawTexturePro(box, source, new Rectangle(center, size), size / 2, rotation, color.ToRaylib());
    }

    public void FillCircle(Vector2 center, float radius, Color color) => DrawCircleV(center, radius, color.ToRaylib());

    public void FillRing(Vector2 center, float innerRadius, float outerRadius, Color color) =>
        DrawRing(center, innerRadius, outerRadius, 0, 360, 48, color.ToRaylib());

    public void DrawRectLines(RectF rect, float thickness, Color color) =>
        DrawRectangleLinesEx(ToRectangle(rect), thickness, color.ToRaylib());

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) =>
        DrawLineEx(from, to, thickness, color.ToRaylib());

    /// <summary>
    /// Sprite rectangles count picture pixels from the top-left. A source with a negative extent mirrors
    /// the pixels; the rotation turns the destination about its centre.
    /// </summary>
    public void DrawSprite(Sprite sprite, RectF source, RectF dest, float rotation, Color tint)
    {
        var texture = _textures.Get(sprite.Picture);
        var (x, flipX) = source.Width < 0 ? (source.X + source.Width, true) : (source.X, false);
        var (y, flipY) = source.Height < 0 ? (source.Y + source.Height, true) : (source.Y, false);
        var width = MathF.Abs(source.Width) * sprite.Rect.Width;
        var height = MathF.Abs(source.Height) * sprite.Rect.Height;
        var pixels = new Rectangle(
            sprite.Rect.X + x * sprite.Rect.Width, sprite.Rect.Y + y * sprite.Rect.Height,
            flipX ? -width : width, flipY ? -height : height);
        var target = new Rectangle(dest.Center, dest.Size);
        DrawTexturePro(texture, pixels, target, dest.Size / 2, rotation, tint.ToRaylib());
    }

    public void DrawText(string text, Vector2 position, float fontSize, Color color, bool bold = false)
    {
        var font = fonts.Pick(fontSize * _scale, bold);
        DrawTextEx(font, text, position, fontSize, fonts.Spacing(fontSize), color.ToRaylib());
    }

    public Vector2 Measure(string text, float fontSize, bool bold = false) =>
        MeasureTextEx(fonts.Pick(fontSize * _scale, bold), text, fontSize, fonts.Spacing(fontSize));

    public void PushClip(RectF rect)
    {
        var placed = new RectF(_view.X + rect.X * _scale, _view.Y + rect.Y * _scale, rect.Width * _scale, rect.Height * _scale);
        var clip = Intersect(placed, _clips.TryPeek(out var outer) ? outer : _view);
        _clips.Push(clip);
        Scissor(clip);
    }

    public void PopClip()
    {
        _clips.Pop();
        if (_clips.TryPeek(out var outer))
        {
            Scissor(outer);
        }
        else if (_barred)
        {
            Scissor(_view);
        }
        else
        {
            EndScissorMode();
        }
    }

    public void Dispose()
    {
        _textures.Dispose();
        _boxes.Dispose();
        UnloadShader(_flat);
    }

    private static void Scissor(RectF rect)
    {
        var x = (int)MathF.Floor(rect.X);
        var y = (int)MathF.Floor(rect.Y);
        BeginScissorMode(x, y, (int)MathF.Ceiling(rect.Right) - x, (int)MathF.Ceiling(rect.Bottom) - y);
    }

    private int Pixels(float canvasUnits) => Math.Max(1, (int)MathF.Round(canvasUnits * _scale));

    private static RectF Intersect(RectF a, RectF b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        return new RectF(x, y, MathF.Max(0, MathF.Min(a.Right, b.Right) - x), MathF.Max(0, MathF.Min(a.Bottom, b.Bottom) - y));
    }

    private static Rectangle ToRectangle(RectF r) => new(r.X, r.Y, r.Width, r.Height);
}
