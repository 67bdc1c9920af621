using System.Numerics;
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// A townsperson or animal wandering over the walkable ground: a new destination within
/// <see cref="wanderRadius"/> every <see cref="wanderTimer"/> seconds (or at once when it has no
/// path), walking with "Speed_f" and idling with "Animation_int" once it is there.
/// </summary>
public sealed class NPCMovement : Behaviour
{
    public float walkSpeed = 0.55f;
    public float idleAnimation;
    public float wanderRadius = 10f;
    public float wanderTimer = 8f;
    public NavMeshAgent? agent;
    public Animator? animator;
    public float timer;
    public Vector3 newPos;
    public bool hasPath;
    public bool isOnNavMesh;
    public NavPathStatus pathStatus;

    protected internal override void BeforeFirstFrame()
    {
        agent = GetComponent<NavMeshAgent>();
        animator = GetComponent<Animator>();
        timer = wanderTimer;
    }

    protected internal override void EachFrame()
    {
        if (agent == null) return;
        hasPath = agent.HasPath;
        isOnNavMesh = agent.IsOnNavMesh;
        pathStatus = agent.PathStatus;
        if (!isOnNavMesh) return;
        timer += GameTime.Delta;
        if (!hasPath) NewDestination();
        if (timer >= wanderTimer)
        {
            NewDestination();
            timer = 0;
        }
        if (agent.RemainingDistance <= 0.3f)
        {
            idleAnimation = Rng.Range(0, 3);
            animator?.SetFloat(CharacterMotion.SpeedParameter, 0f);
            animator?.SetFloat(CharacterMotion.IdleParameter, idleAnimation);
        }
        else animator?.SetFloat(CharacterMotion.SpeedParameter, walkSpeed);
    }

    private void NewDestination()
    {
        var p = RandomNavShpere(Owner.Position, wanderRadius, NavGrid.AllAreas);
        newPos = p;
        agent!.SetDestination(p);
    }

    /// <summary>
    /// The walkable point nearest to a random point within <paramref name="distance"/> of
    /// <paramref name="origin"/>. With no walkable point that near, the origin itself: the
    /// character then waits where it is until its next destination.
    /// </summary>
    public static Vector3 RandomNavShpere(Vector3 origin, float distance, int layermask)
    {
        Vector3 dir;
        int tries = 0;
        do
        {
            dir = new Vector3(Rng.Range(-1f, 1f), Rng.Range(-1f, 1f), Rng.Range(-1f, 1f));
        } while (dir.LengthSquared() > 1f && ++tries < 16);
        if (dir.LengthSquared() > 1f) dir = Vector3.Normalize(dir);
        var point = dir * distance + origin;
        return NavMesh.SamplePosition(point, out var hit, distance, layermask) ? hit : origin;
    }
}
