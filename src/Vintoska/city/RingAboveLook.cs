using System.Numerics;
using Vintoska.Platform;

namespace Vintoska.City;

/// <summary>
/// Keeps a building's production ring (and the payments rising from it) just over the look
/// that shows: a landmark's ring floats over its spire, a cottage's stays close to its roof.
/// </summary>
public sealed class RingAboveLook : Behaviour
{
    public const float Gap = 1.6f;

    /// <summary>The height of each tier's look, in tier order.</summary>
    public float[] tops = Array.Empty<float>();

    protected internal override void AfterFrame()
    {
        var building = Owner.Parent;
        if (building == null) return;
        int n = Math.Min(tops.Length, building.ChildCount);
        for (int t = n - 1; t >= 0; t--)
        {
            if (!building.GetChild(t).ActiveSelf) continue;
            var p = Owner.LocalPosition;
            if (p.Y != tops[t] + Gap) Owner.LocalPosition = new Vector3(p.X, tops[t] + Gap, p.Z);
            return;
        }
    }
}
