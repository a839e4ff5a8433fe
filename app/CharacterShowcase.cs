using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;
using Halvora.Game.Level;
using Halvora.Game.Level.Characters;

namespace Halvora.App;

/// <summary>
/// A developer's look at the characters (<c>--showcase characters</c>): the guardians above, the mortal
/// walking in place in the middle, the beggar, the girl and Gigi in front, on a pale ground under the
/// street's light. With <c>--showcase deeds</c> the encounter characters react and the mortal plays
/// his deeds one after another (kiss, compliment, tree, rubbish, curse, slap, road). The mortal's
/// developer keys work in both.
/// </summary>
internal static class CharacterShowcase
{
    public static readonly string[] Names = ["characters", "back", "walk1", "walk5", "deeds"];

    /// <summary>Builds the showcase named <paramref name="mode"/>; none builds nothing and returns false.</summary>
    public static bool TryBuild(Host host, string? mode)
    {
        if (mode is null || !Names.Contains(mode))
        {
            return false;
        }

        Build(host, mode);
        return true;
    }

    public static void Build(Host host, string mode)
    {
        RenderSettings look = host.RenderSettings;
        look.SkyColor = FacilityScene.Sky;
        look.FogEnabled = true;
        look.FogColor = FacilityScene.Fog;
        look.FogStart = 30f;
        look.FogEnd = 90f;
        look.AmbientColor = new Color(0.55f, 0.52f, 0.58f);
        look.LightColor = new Color(0.62f, 0.56f, 0.48f);
        look.LightDirection = Vector3.Normalize(new Vector3(0.55f, -0.8f, -0.35f));
        FacilityEffects.InstallSky(host);

        var camera = new SceneObject(host, "Main Camera");
        camera.Transform.Position = new Vector3(0f, 2.6f, 7.2f);
        camera.Transform.LocalEulerAngles = new Vector3(-10f, 0f, 0f);
        camera.AddComponent<Camera>().FieldOfView = 50f;

        var ground = new SceneObject(host, "Ground");
        var plane = ground.AddComponent<MeshRenderer>();
        plane.Shape = MeshShape.Plane;
        plane.Color = Color.FromBytes(0xF3, 0xDD, 0xD6);
        plane.IsStatic = true;

        GuardianModel angel = CharacterFactory.CreateAngel(host);
        angel.Root.Transform.Position = new Vector3(-0.8f, 2.9f, 0f);
        angel.Root.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        GuardianModel devil = CharacterFactory.CreateDevil(host);
        devil.Root.Transform.Position = new Vector3(0.8f, 2.9f, 0f);
        devil.Root.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);

        MortalBehaviour mortal = CharacterFactory.CreateMortal(host);
        mortal.Transform.Position = new Vector3(0f, 0f, 0.2f);
        mortal.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);

        HoboBehaviour hobo = CharacterFactory.CreateHobo(host);
        hobo.Transform.Position = new Vector3(-1.25f, 0f, 1.4f);
        hobo.Transform.LocalEulerAngles = new Vector3(0f, 160f, 0f);
        GirlCurseBehaviour girl = CharacterFactory.CreateGirl(host);
        girl.Transform.Position = new Vector3(1.25f, 0f, 1.4f);
        girl.Transform.LocalEulerAngles = new Vector3(0f, 200f, 0f);
        GigiBehaviour gigi = CharacterFactory.CreateGigi(host);
        gigi.Transform.Position = new Vector3(1.9f, 0f, -1.2f);
        gigi.Transform.LocalEulerAngles = new Vector3(0f, 210f, 0f);
        mortal.AnimationController!.GigiForKiss = gigi;

        var director = new SceneObject(host, "Showcase").AddComponent<ShowcaseDirector>();
        director.Setup(mode, mortal, angel, devil, hobo, girl, gigi);

        // The mortal's developer keys (Q, W, A … H) work here: raylib's key codes for letters are their capitals.
        DeedDebugKeys.KeyDown = static key => Raylib_cs.Raylib.IsKeyPressed((Raylib_cs.KeyboardKey)key);
    }
}
