using Knotless.Bot;
using Knotless.Engine;
using Knotless.Engine.Physics;
using Knotless.Solver;

namespace Knotless.Tests.Gameplay;

[Collection(EventHubCollection.Name)]
public sealed class CameraFramingTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void EveryHandleAnchorAndRopeOfTheFramedIslandIsOnScreen(int width, int height)
    {
        var content = GameContent.Load();
        int longest = 0;
        for (int i = 1; i < content.Levels.Count; i++)
            if (content.Levels[i].level.islands.Count > content.Levels[longest].level.islands.Count) longest = i;
        var store = new MemorySettingsStore();
        store.SetInt(PlayerSO.CurrentLevelKey, longest);
        using var game = HeadlessGame.Create(content, store: store);
        game.Scene.Physics.ScreenSize = new Vec2(width, height);
        var camera = game.Game.CameraObject.GetComponent<MainCameraController>()!;
        Assert.True(game.Host.RunUntil(() => game.Game.GameManager.islands is not null && camera._positionReached, 20f));
        game.Host.RunFor(1.5f); // the ropes take their shape under the running solver

        var islands = game.Game.GameManager.islands!;
        for (int k = 0; k < islands.Count - 1; k++)
        {
            if (k > 0)
            {
                EventManager.OnMoveCamera(islands[k].Position);
                Assert.True(game.Host.RunUntil(() => camera._positionReached, 60f));
            }
            var setup = islands[k].GetComponent<IslandSetup>()!;
            var points = new List<(string, Vec3)>();
            foreach (var a in setup.startAnchors!.Children)
            {
                points.Add((a.Name, a.Position));
                points.Add((a.Name + " lifted", a.Position + new Vec3(0f, ControlManager.LiftHeight, 0f)));
            }
            if (setup.endAnchors is not null)
                foreach (var a in setup.endAnchors.Children) points.Add((a.Name, a.Position));
            foreach (var rope in setup.ropesControled)
            {
                var line = TwistReader.RopePolyline(rope);
                for (int i = 0; i < line.Length; i++) points.Add(($"{rope.Name} particle {i}", line[i]));
                points.Add((rope.Name + " end anchor", rope.GetComponent<RopeControler>()!.endAnchor!.Position));
            }
            var model = game.Game.Camera.Model;
            foreach (var (name, p) in points)
            {
                Assert.True(model.WorldToScreen(p, game.Scene.Physics.ScreenSize, out var s), $"island {k}: {name} is behind the camera");
                Assert.True(s.X >= 0 && s.X <= width && s.Y >= 0 && s.Y <= height, $"island {k} at {width}x{height}: {name} at {s} is off screen");
            }
        }
    }
}
