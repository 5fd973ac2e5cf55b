namespace Spindrome.Game.Ui;

using Spindrome.Engine;

/// <summary>Makes a title element breathe: its scale swings to 1.05 and back, endlessly.</summary>
public class LogoAnimation : Component
{
    protected override void FirstFrame() =>
        Transform.TweenScale(1.05f, 0.5f).SetEase(Ease.OutSine).SetLoops(-1, LoopType.Yoyo);
}

/// <summary>Makes a title element bounce: its y scale swings to 0.8 and back, endlessly.</summary>
public class TitleAnimation : Component
{
    protected override void FirstFrame() =>
        Transform.TweenScaleY(0.8f, 1f).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
}
