using System.Numerics;
using Velquin.Engine;
using Velquin.Engine.Raylib;
using Velquin.Game.Gameplay;
using Velquin.Game.Scene;
using Velquin.Game.Song;

namespace Velquin.App.Desktop;

/// <summary>How each theme looks in the window, and where the scene's texts and effects go.</summary>
public static class DesktopLooks
{
    public static SceneLook For(THEME theme)
    {
        var look = theme switch
        {
            THEME.SPRING => new SceneLook
            {
                skyTop = Color.FromHex("#7FD8E8"),
                skyBottom = Color.FromHex("#FFF5E4"),
                fogColor = Color.FromHex("#EEF5E2"),
                groundColor = Color.FromHex("#86C96A"),
            },
            THEME.DESERT => new SceneLook
            {
                skyTop = Color.FromHex("#F28C45"),
                skyBottom = Color.FromHex("#FCE9A8"),
                fogColor = Color.FromHex("#F4D9A2"),
                groundColor = Color.FromHex("#E6BF7E"),
            },
            _ => new SceneLook
            {
                skyTop = Color.FromHex("#8CC8F0"),
                skyBottom = Color.FromHex("#F4FAFF"),
                fogColor = Color.FromHex("#E4EFF8"),
                groundColor = Color.FromHex("#C6D8E9"),
            },
        };
        look.groundHeight = GameplayTemplate.GroundTop;
        return look;
    }

    /// <summary>Sets the renderer up for the gameplay scene: the theme's look, particle styles and text places.</summary>
    public static void Apply(SceneRenderer renderer, THEME theme)
    {
        renderer.Look = For(theme);
        renderer.ParticleStyles["BallTail"] = ParticleStyle.Trail;
        renderer.ParticleStyles["Diamond"] = ParticleStyle.Sparkle;
        renderer.ParticleStyles["Flakes"] = ParticleStyle.Fall;
        renderer.ParticleStyles["IceExplosion"] = ParticleStyle.Burst;
        renderer.TextLayouts["Score"] = new TextLayout(new Vector2(0.5f, 0.085f));
        renderer.TextLayouts["WatchedRun"] = new TextLayout(new Vector2(0.5f, 0.17f), panel: true);
        renderer.TextLayouts["StartScreen"] = new TextLayout(new Vector2(0.5f, 0.7f), panel: true);
        renderer.TextLayouts["PauseScreen"] = new TextLayout(PauseBannerAnchor, panel: true);
    }

    /// <summary>
    /// Where the pause banner's centre sits in the picture: low on the ground the ball has passed,
    /// below the ball and the tiles ahead, so it hides nothing of the play it holds.
    /// </summary>
    public static readonly Vector2 PauseBannerAnchor = new(0.5f, 0.86f);

    /// <summary>Spring's ambient particles are drifting petals: the same effect, tinted.</summary>
    public static void TintAmbient(GameplayController gc, THEME theme)
    {
        if (theme != THEME.SPRING || gc.particle == null) return;
        var flakes = gc.particle.GetComponentInChildren<ParticleSystem>(includeInactive: true);
        if (flakes != null) flakes.startColor = Color.FromHex("#FFB3D1FF");
    }
}
