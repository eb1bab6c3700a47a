using System.Numerics;
using ScoopKitchen.Engine;
using EngineColor = ScoopKitchen.Engine.Color;

namespace ScoopKitchen.Desktop.Rendering;

internal sealed partial class SceneRenderer
{
    /// <summary>
    /// Each particle is its system's sprite on a square of the particle's size, turned by its
    /// rotation (degrees, counter-clockwise) and tinted by its colour. World-space particles are
    /// placed as they are; local ones under the system's matrix.
    /// </summary>
    partial void DrawParticleSystem(DrawItem item)
    {
        var ps = (ParticleSystem)item.Component;
        var sprite = ps.sprite;
        if (sprite is null) return;
        var particles = ps.Particles;
        if (particles.Length == 0) return;
        var matrix = ps.worldSpace ? Matrix3x2.Identity : item.World;
        float largest = 0;
        foreach (ref readonly var p in particles) largest = MathF.Max(largest, p.size);
        var px = ImageGeometry.PixelScale(matrix, _screenH);
        float nominal = MathF.Max(sprite.Width, sprite.Height);
        var tex = _textures.Get(sprite, MathF.Max(CanvasScale, nominal > 0 ? largest * MathF.Max(px.X, px.Y) / nominal : 0));
        if (tex is null) return;
        foreach (ref readonly var p in particles)
        {
            if (p.size <= 0 || p.color.a <= 0) continue;
            _verts.Clear();
            float h = p.size / 2;
            ImageGeometry.Build(_verts, new LocalRect(-h, -h, p.size, p.size), false, FillMethod.Horizontal, 0, 1);
            var m = Matrix3x2.CreateRotation(p.rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(p.position) * matrix;
            var c = p.color;
            Emit(tex.Value, _verts, m, new EngineColor(c.r * item.Color.r, c.g * item.Color.g, c.b * item.Color.b, c.a * item.Color.a), Vector2.Zero);
        }
    }
}
