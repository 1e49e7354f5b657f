using System.Globalization;
using Overtake.Engine.Core;
using Overtake.Engine.Rendering;

namespace Overtake.Game.Gameplay;

/// <summary>A measuring aid for scene building: logs the length of its segment model along z when shown.</summary>
public sealed class GetRoadLength : Behaviour
{
    public MeshRenderer? meshRenderer;

    protected override void OnEnable()
    {
        meshRenderer = GetComponent<MeshRenderer>();
        if (meshRenderer is not null)
        {
            Log.Debug(meshRenderer.Bounds.Size.Z.ToString(CultureInfo.InvariantCulture));
        }
    }
}
