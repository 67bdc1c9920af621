using System.Numerics;

namespace Vintoska.Platform;

/// <summary>Holds the walkable ground of a scene; agents and queries use the first shown one.</summary>
public sealed class NavSurface : Component
{
    private static readonly List<NavSurface> All = new();

    // Every agent asks for the ground several times a frame: the answer is kept while no surface
    // comes, goes or changes its grid and no object is shown, hidden, moved between scenes or destroyed.
    private static int _version;
    private static int _currentVersion = -1, _currentHierarchy = -1;
    private static NavGrid? _current;

    private NavGrid? _grid;

    public NavGrid? Grid
    {
        get => _grid;
        set
        {
            _grid = value;
            _version++;
        }
    }

    internal override void OnAttached()
    {
        All.Add(this);
        _version++;
    }

    internal override void OnDetached()
    {
        All.Remove(this);
        _version++;
    }

    /// <summary>The ground of the live scenes, or null.</summary>
    public static NavGrid? Current
    {
        get
        {
            if (_currentVersion == _version && _currentHierarchy == SceneObject.HierarchyVersion) return _current;
            _current = null;
            foreach (var s in All)
                if (s.Grid != null && s.Owner.IsLive && s.Owner.ActiveInHierarchy) { _current = s.Grid; break; }
            _currentVersion = _version;
            _currentHierarchy = SceneObject.HierarchyVersion;
            return _current;
        }
    }
}

/// <summary>Queries on the current walkable ground.</summary>
public static class NavMesh
{
    /// <summary>The nearest walkable point within <paramref name="maxDistance"/>; false with no ground or none near.</summary>
    public static bool SamplePosition(Vector3 point, out Vector3 hit, float maxDistance, int areaMask)
    {
        var grid = NavSurface.Current;
        if (grid == null) { hit = point; return false; }
        return grid.SamplePosition(point, maxDistance, areaMask, out hit);
    }
}

/// <summary>
/// Walks its object along the walkable ground to a destination at <see cref="Speed"/>, turning
/// to face its way. The path is worked out at once when the destination is set; a reached
/// destination keeps its finished path (remaining distance 0) until a new one is set.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    private readonly List<Vector3> _corners = new();
    private int _next;

    // The last on-ground answer and what it was worked out from: asked two or three times a frame,
    // it is worked out again only once the agent has moved (or the ground or the agent's settings changed).
    private NavGrid? _onGrid;
    private int _onGridVersion;
    private Vector3 _onAt;
    private int _onMask;
    private float _onTolerance;
    private bool _onAnswer;

    /// <summary>Metres a second.</summary>
    public float Speed { get; set; } = 1.2f;

    /// <summary>Degrees a second the agent turns towards its way.</summary>
    public float AngularSpeed { get; set; } = 360f;

    /// <summary>Areas the agent may walk on.</summary>
    public int AreaMask { get; set; } = NavGrid.AllAreas;

    /// <summary>How far from the ground an agent may stand and still count as on it.</summary>
    public float GroundTolerance { get; set; } = 0.6f;

    public Vector3 Destination { get; private set; }
    public bool HasPath { get; private set; }
    public NavPathStatus PathStatus { get; private set; } = NavPathStatus.PathInvalid;
    public IReadOnlyList<Vector3> Corners => _corners;

    /// <summary>The agent stands on walkable ground of its areas (a scene with no ground has none).</summary>
    public bool IsOnNavMesh
    {
        get
        {
            var grid = NavSurface.Current;
            if (grid == null || Owner == null) return false;
            var p = Owner.Position;
            if (grid == _onGrid && grid.Version == _onGridVersion && p == _onAt && AreaMask == _onMask && GroundTolerance == _onTolerance)
                return _onAnswer;
            _onAnswer = grid.IsWalkable(p, AreaMask) && MathF.Abs(grid.HeightAt(p.X, p.Z) - p.Y) <= GroundTolerance;
            (_onGrid, _onGridVersion, _onAt, _onMask, _onTolerance) = (grid, grid.Version, p, AreaMask, GroundTolerance);
            return _onAnswer;
        }
    }

    /// <summary>Distance left along the path; 0 without one.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath || _next >= _corners.Count) return 0f;
            var p = Owner.Position;
            float d = Flat(p, _corners[_next]);
            for (int i = _next; i + 1 < _corners.Count; i++) d += Flat(_corners[i], _corners[i + 1]);
            return d;
        }
    }

    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>Works out a path to <paramref name="target"/>; false (and no path) when there is none.</summary>
    public bool SetDestination(Vector3 target)
    {
        Destination = target;
        var grid = NavSurface.Current;
        if (grid == null || !IsOnNavMesh)
        {
            ResetPath();
            PathStatus = NavPathStatus.PathInvalid;
            return false;
        }
        PathStatus = grid.FindPath(Owner.Position, target, AreaMask, _corners);
        HasPath = PathStatus != NavPathStatus.PathInvalid && _corners.Count > 0;
        _next = 1;
        if (!HasPath) _corners.Clear();
        return HasPath;
    }

    public void ResetPath()
    {
        HasPath = false;
        _corners.Clear();
        _next = 0;
    }

    protected internal override void EachFrame() => Move(GameTime.Delta);

    private void Move(float dt)
    {
        if (!HasPath || _next >= _corners.Count || dt <= 0 || !IsOnNavMesh) return;
        var grid = NavSurface.Current!;
        var pos = Owner.Position;
        float budget = Speed * dt;
        var heading = Vector2.Zero;
        while (budget > 0 && _next < _corners.Count)
        {
            var c = _corners[_next];
            var to = new Vector2(c.X - pos.X, c.Z - pos.Z);
            float len = to.Length();
            if (len > 1e-5f) heading = to / len;
            if (len <= budget)
            {
                pos = new Vector3(c.X, pos.Y, c.Z);
                budget -= len;
                _next++;
            }
            else
            {
                pos += new Vector3(heading.X, 0, heading.Y) * budget;
                budget = 0;
            }
        }
        pos.Y = grid.HeightAt(pos.X, pos.Z);
        Owner.Position = pos;
        if (heading != Vector2.Zero) TurnTowards(heading, dt);
    }

    private void TurnTowards(Vector2 heading, float dt)
    {
        // Forward is -Z: the yaw that points it along the heading.
        float want = MathF.Atan2(-heading.X, -heading.Y);
        var f = Owner.Forward;
        float have = MathF.Atan2(-f.X, -f.Z);
        float diff = MathF.IEEERemainder(want - have, MathF.Tau);
        float step = AngularSpeed * MathF.PI / 180f * dt;
        float yaw = have + Math.Clamp(diff, -step, step);
        Owner.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }
}
