using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Game.Tests.World;

/// <summary>The world's room stands whole in the band between the world's title and the main button, at every window shape.</summary>
public class WorldRoomFramingTests
{
    /// <summary>The screen rectangle of every corner of every part of the room and its scenery, seen by the world's camera.</summary>
    private static Rect RoomOnScreen(WorldScreen f)
    {
        var cam = f.Parts.Camera;
        var place = GameObject.Find("Scenery")!;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var r in place.GetComponentsInChildren<MeshRenderer>(true))
        {
            var b = r.bounds;
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? b.min.x : b.max.x, (c & 2) == 0 ? b.min.y : b.max.y, (c & 4) == 0 ? b.min.z : b.max.z);
                var p = cam.WorldToScreenPoint(corner);
                Assert.True(p.z > 0f, $"{r.gameObject.name} is behind the camera");
                minX = MathF.Min(minX, p.x); maxX = MathF.Max(maxX, p.x);
                minY = MathF.Min(minY, p.y); maxY = MathF.Max(maxY, p.y);
            }
        }
        return Rect.MinMaxRect(minX, minY, maxX, maxY);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    public void The_room_stands_between_the_title_and_the_main_button(int width, int height)
    {
        using var f = new WorldScreen(width: width, height: height);
        f.Engine.Step(3);
        var room = RoomOnScreen(f);
        var title = f.Parts.WorldStars.transform.parent!.GetComponent<RectTransform>()!.WorldRect();
        var button = f.Parts.MainButton.GetComponent<RectTransform>()!.WorldRect();
        var topBar = f.Parts.TopBar.Root.WorldRect();
        const float e = 0.5f;
        // The title hangs right under the top bar, whichever height the bar has at this shape.
        Assert.InRange(topBar.yMin - title.yMax, 0f, 0.02f * height);
        Assert.True(room.yMin >= button.yMax - e, $"the room {room} runs under the main button {button}");
        Assert.True(room.yMax <= title.yMin + e, $"the room {room} runs under the world's title {title}");
        if (width > height)
        {
            // In a wide window the height binds: the whole room shows, and it takes most of the band.
            Assert.True(room.xMin >= -e && room.xMax <= width + e, $"the room {room} is cut at the sides of the window");
            Assert.True(room.height >= 0.7f * (title.yMin - button.yMax), $"the room {room} takes too little of the band");
        }
    }
}
