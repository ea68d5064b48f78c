using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Game.Leaderboard.View;

namespace Quorvale.Game.Leaderboard;

/// <summary>Builds a board display in the world: a panel with a title, a row per place and the viewer's own row.</summary>
public static class LeaderboardDisplay
{
    public const float RowHeight = 0.42f;
    public const float Width = 4.2f;

    private static readonly Color PanelColor = new(0.1f, 0.12f, 0.16f);
    private static readonly Color FrameColor = new(0.85f, 0.65f, 0.2f);
    private static readonly Color TextColor = new(0.94f, 0.94f, 0.9f);
    private static readonly Color OwnColor = new(1f, 0.85f, 0.35f);

    /// <summary>
    /// A board standing at <paramref name="position"/> (its foot) turned by <paramref name="yaw"/>; it reads from the side
    /// its local -Z faces.
    /// </summary>
    public static LeaderboardView Build(Transform? parent, string name, string title, int rows, Vector3 position, float yaw)
    {
        var root = new GameObject(name).transform;
        root.SetParent(parent, false);
        root.position = position;
        root.rotation = MathX.Euler(0f, yaw, 0f);

        var panelHeight = (rows + 3.5f) * RowHeight + 0.3f;
        var bottom = 1.2f;
        Block(root, "Post", FrameColor, new Vector3(0f, bottom / 2f, 0.1f), new Vector3(0.2f, bottom, 0.2f));
        Block(root, "Frame", FrameColor, new Vector3(0f, bottom + panelHeight / 2f, 0.06f), new Vector3(Width + 0.2f, panelHeight + 0.2f, 0.08f));
        Block(root, "Panel", PanelColor, new Vector3(0f, bottom + panelHeight / 2f, 0f), new Vector3(Width, panelHeight, 0.06f));

        var top = bottom + panelHeight - RowHeight;
        GameShapes.Text(root, "Title", title, new Vector3(0f, top, -0.05f), 0.32f, TextColor);

        var view = root.gameObject.AddComponent<LeaderboardView>();
        for (var i = 0; i < rows; i++)
        {
            view.AllPlaces.Add(Row(root, "Place " + (i + 1), top - (i + 1.3f) * RowHeight, TextColor));
        }
        view.MyPlace = Row(root, "My Place", bottom + 0.35f, OwnColor);
        GameShapes.Text(root, "My Place Label", "You", new Vector3(Column(-0.47f), bottom + 0.35f + RowHeight * 0.75f, -0.05f), 0.16f, OwnColor);
        view.ClearBoard();
        return view;
    }

    private static LeaderboardPlaceView Row(Transform root, string name, float y, Color color)
    {
        var row = new GameObject(name);
        row.transform.SetParent(root, false);
        row.transform.localPosition = new Vector3(0f, y, -0.05f);
        var view = row.AddComponent<LeaderboardPlaceView>();
        view.PlaceRef = GameShapes.Text(row.transform, "Place", string.Empty, new Vector3(Column(-0.42f), 0f, 0f), 0.24f, color);
        view.NameRef = GameShapes.Text(row.transform, "Name", string.Empty, new Vector3(Column(-0.05f), 0f, 0f), 0.24f, color);
        view.ScoreRef = GameShapes.Text(row.transform, "Score", string.Empty, new Vector3(Column(0.32f), 0f, 0f), 0.24f, color);
        return view;
    }

    // A column's centre across the panel, as a share of its width from the middle, left to right for the reader.
    private static float Column(float share) => share * Width;

    private static void Block(Transform parent, string name, Color color, Vector3 localPosition, Vector3 localScale)
    {
        GameShapes.Block(parent, name, color, localPosition, localScale).AddComponent<BoxCollider>();
    }
}
