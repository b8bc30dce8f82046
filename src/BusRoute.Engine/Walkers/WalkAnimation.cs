using BusRoute.Engine.Animation;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Walkers;

/// <summary>Holds the animator's "Walk" parameter true while the path walker on the same object is on its way.</summary>
public sealed class WalkAnimation : Behaviour
{
    private PathWalker? _walker;
    private Animator? _animator;
    private bool _walking;

    public override void Start()
    {
        _walker = Owner.GetComponent<PathWalker>();
        _animator = Owner.GetComponent<Animator>();
    }

    public override void Update()
    {
        if (_walker is null || _animator is null) return;
        bool walking = _walker.Speed > 0 && !_walker.Arrived && _walker.Points.Count > 0;
        if (walking == _walking) return;
        _walking = walking;
        _animator.SetBool("Walk", walking);
    }
}
