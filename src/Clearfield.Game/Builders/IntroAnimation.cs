using System.Numerics;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Builders;

/// <summary>The start scene's intro: the title pops in when the animator gets the trigger "Start".</summary>
public sealed class IntroAnimation : Component
{
    public Animator? animator;
    private bool _played;

    protected override void Start() => transform.localScale = new Vector3(0.6f);

    protected override void Update()
    {
        if (_played || animator == null || !animator.ConsumeTrigger("Start")) return;
        _played = true;
        World.Tweens.Scale(transform, 1f, 0.6f).SetEase(Clearfield.Platform.Tweens.Ease.OutBack);
    }
}
