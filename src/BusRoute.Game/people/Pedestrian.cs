namespace BusRoute.Game.People;

/// <summary>What a pedestrian is doing.</summary>
internal enum Stroll
{
    /// <summary>Walking along a pavement.</summary>
    Walking,
    /// <summary>Stepping to the kerb at a zebra crossing.</summary>
    ToKerb,
    /// <summary>Waiting at the kerb for the way to be clear.</summary>
    Waiting,
    /// <summary>On the zebra crossing.</summary>
    Crossing,
}

/// <summary>One pedestrian of the crowd: its figure, where it walks and how, and its stride.</summary>
/// <remarks>Made once with the crowd and reused: when it has walked out of the player's sight it comes back
/// elsewhere as someone else.</remarks>
internal sealed class Pedestrian
{
    public required SceneObject Figure;
    public required Dress Dress;
    public Transform? LegL, LegR, ArmL, ArmR, Head;

    public Stroll Doing;
    public int Index;
    /// <summary>The pavement it walks; the crowd keeps it in a bin of that pavement's walkers (see <see cref="Crowd.PutOn"/>).</summary>
    public int Way;
    public float S, Lateral, Keep, Speed, Pace;
    public int Dir = 1;
    public Vector2 Ground, Push, Shown, Drawn;
    public float Height, Yaw, HeadYaw, Phase0, Owed, Limit = float.MaxValue;
    public bool Placed, Turned;

    // its neighbours in the crowd's bin of walkers it is in, which bin that is, and whether it is in one yet
    public Pedestrian? PrevIn, NextIn;
    public int BinWay, BinAt;
    public bool Listed;

    // the crossing it is using: its index, the side it set off from, where it goes, how long it has waited
    public int Crossing = -1, From;
    public Vector2 Target;
    public float Waited;

    // the bus has reached it in this encounter (one incident each)
    public bool Reached;

    // the stride: phase in cycles and how far the limbs swing (0 standing, 1 walking)
    public float Phase, Swing;
    public float Stride = 1.35f;

    /// <summary>Swings the legs and arms by the stride's phase.</summary>
    public void Pose()
    {
        float s = MathF.Sin(Phase * MathF.Tau) * Swing;
        // each limb swings as far as its partner the other way: its turn is the partner's turned back
        var leg = Swung(28 * s);
        var arm = Swung(22 * s);
        Set(LegL, leg);
        Set(LegR, Quaternion.Conjugate(leg));
        Set(ArmL, Quaternion.Conjugate(arm));
        Set(ArmR, arm);
    }

    /// <summary>Eases the head toward a turn from the body, in radians.</summary>
    public void Look(float turn, float dt)
    {
        HeadYaw += (turn - HeadYaw) * MathF.Min(1, 3.5f * dt);
        if (Head is not null) Head.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, HeadYaw);
    }

    private static Quaternion Swung(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * (MathF.PI / 180f));

    private static void Set(Transform? limb, Quaternion turn)
    {
        if (limb is not null) limb.LocalRotation = turn;
    }
}
