using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Physics;

namespace Overtake.Engine.Rendering;

/// <summary>Draws a mesh with a shared material at its object's place.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    public Material? SharedMaterial { get; set; }

    public bool Enabled { get; set; } = true;

    /// <summary>The world box around the mesh as placed.</summary>
    public Bounds Bounds => Mesh is null ? new Bounds(Transform.Position, Vector3.Zero) : Bounds.OfLocalBox(Transform, Mesh.LocalBounds.Center, Mesh.LocalBounds.Size);

    public bool IsVisible => Enabled && Mesh is not null && SharedMaterial is not null && IsAlive && SceneObject.ActiveInHierarchy;

    private protected override void OnAttached(GameHost host) => host.Render.Renderers.Add(this);

    private protected override void OnDetached(GameHost host) => host.Render.Renderers.Remove(this);
}

/// <summary>A view into the world. The one tagged "MainCamera" is the main camera.</summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public bool Enabled { get; set; } = true;

    private protected override void OnAttached(GameHost host) => host.Render.Cameras.Add(this);

    private protected override void OnDetached(GameHost host) => host.Render.Cameras.Remove(this);
}

/// <summary>A directional light shining along its object's forward axis.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public bool Enabled { get; set; } = true;

    private protected override void OnAttached(GameHost host) => host.Render.Lights.Add(this);

    private protected override void OnDetached(GameHost host) => host.Render.Lights.Remove(this);
}

/// <summary>A sky drawn behind everything: a gradient from the horizon up, with an optional sun disc.</summary>
public sealed class SkyMaterial(string name, Color top, Color horizon, Color bottom)
{
    public string Name { get; } = name;

    public Color Top { get; set; } = top;

    public Color Horizon { get; set; } = horizon;

    public Color Bottom { get; set; } = bottom;

    /// <summary>Direction towards the sun or moon (world frame); zero for none.</summary>
    public Vector3 SunDirection { get; set; }

    public Color SunColor { get; set; } = Color.White;

    /// <summary>Stars drawn in the upper sky (night).</summary>
    public bool Stars { get; set; }

    public override string ToString() => Name;
}
