/*
 * Wipes the screen by scaling a shape along x, to 1 to cover and to 0 to uncover, with the pivot
 * moved first to choose the edge that stays still.
 */
namespace Spindrome.Game.Ui;

using System.Numerics;
using Spindrome.Engine;

/// <summary>The wipe of the shop and loot-box scenes: a sound, then the shape covers or uncovers the screen.</summary>
public class Transition : Component
{
    public AudioClip? sound;
    public AudioSource source = null!;

    protected override void Created()
    {
        source = SceneObject.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = sound;
    }

    public void bringCircle()
    {
        PlaySound();
        // Scaling works about the pivot: at x = 1 the shape grows leftwards from its right edge,
        // and removeCircle's 0 shrinks it on towards the left.
        Rect.Pivot = new Vector2(1f, 0.5f);
        Transform.TweenScaleX(1f, 0.2f).SetEase(Ease.OutQuint);
    }

    public void removeCircle()
    {
        PlaySound();
        Rect.Pivot = new Vector2(0f, 0.5f);
        Transform.TweenScaleX(0f, 0.2f).SetEase(Ease.OutQuint);
    }

    private void PlaySound()
    {
        if (source.Clip is null) return;
        source.Stop();
        source.Play();
    }

    private RectTransform Rect => SceneObject.GetComponent<RectTransform>()!;
}
