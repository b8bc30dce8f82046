namespace BusRoute.Game.Mission;

/// <summary>Names on the fail panel why the mission failed: the clock ran out, or the bus left the
/// mission's road (a fail zone).</summary>
public sealed class FailCause : Script
{
    public Gamemanager? Manager;
    public TextLabel? Cause;
    public string OutOfTime = "Out of time: the clock reached 00:00.";
    public string OffRoad = "Off the mission's road: that street is closed to this job.";

    public override void OnEnable()
    {
        if (Manager is null || Cause is null) return;
        // the countdown fails the mission once its time reads 00:00, that is half a second or less
        Cause.Text = Manager.RemainingTime <= 0.5f ? OutOfTime : OffRoad;
    }
}
