using System.Numerics;
using Shoreline.Game.Resort;
using Shoreline.Platform;
using Shoreline.Platform.Animation;
using Shoreline.Platform.Navigation;

namespace Shoreline.Game.Staff;

/// <summary>
/// A member of staff: walks the navigation grid as the guests do, in the staff's uniform, and works from the
/// hut once hired. It has no collider and is not tagged as the player, so no square, pile, item or pad
/// answers it: it works through the behaviours' own staff steps, and the attendant's own work goes on as before.
/// </summary>
public abstract class StaffMember : Behaviour
{
    public StaffPlan plan = null!;

    /// <summary>Where it waits for work: the hut's door.</summary>
    public Vector3 home;

    public NavAgent agent = null!;
    public Animator? animator;

    /// <summary>A walk that takes longer than this is given up and the work chosen afresh.</summary>
    public float giveUpAfter = 30f;

    private Vector3 _target;
    private float _reach;
    private double _walkSince;

    public bool isWorking { get; private set; }

    /// <summary>Whether it is walking to somewhere it was sent.</summary>
    public bool isWalking { get; private set; }

    protected double Now => scene.Clock.TimeAsDouble;

    /// <summary>Puts it at the hut's door and sets it to work (a hire, or a hired member at a start).</summary>
    public void StartWork()
    {
        if (isWorking) return;
        isWorking = true;
        gameObject.SetActive(true);
        agent.Warp(home);
        agent.ResetPath();
        isWalking = false;
    }

    protected void WalkTo(Vector3 target, float reach)
    {
        _target = target;
        _reach = reach;
        _walkSince = Now;
        isWalking = true;
        agent.SetDestination(target);
        animator?.SetFloat("Blend", 1f);
    }

    /// <summary>Steps the walk: true on the frame it is there (or has given up: then <paramref name="gaveUp"/>).</summary>
    protected bool Reached(out bool gaveUp)
    {
        gaveUp = false;
        if (!isWalking) return true;
        var pos = transform.position;
        var flat = new Vector2(pos.X - _target.X, pos.Z - _target.Z).Length();
        var there = flat <= _reach || (agent.hasArrived && flat <= _reach + 1.5f);
        if (!there && Now - _walkSince > giveUpAfter) gaveUp = true;
        if (!there && !gaveUp) return false;
        isWalking = false;
        agent.ResetPath();
        animator?.SetFloat("Blend", 0f);
        return true;
    }

    /// <summary>Seconds with nothing to do before it walks back to the hut.</summary>
    public const float HomeAfter = 10f;

    private double _idleSince = double.NaN;

    /// <summary>Nothing to do: waits where it is a while, then walks back to the hut.</summary>
    protected void Idle()
    {
        if (double.IsNaN(_idleSince)) _idleSince = Now;
        if (isWalking)
        {
            Reached(out _);
            return;
        }
        var pos = transform.position;
        if (Now - _idleSince >= HomeAfter && Flat(pos, home) > 1f) WalkTo(home, 0.5f);
    }

    /// <summary>Something to do again.</summary>
    protected void Busy() => _idleSince = double.NaN;

    protected override void OnUpdate()
    {
        if (isWorking) Work();
    }

    /// <summary>One frame of work.</summary>
    protected abstract void Work();

    /// <summary>The flat distance between two points.</summary>
    protected static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
}
