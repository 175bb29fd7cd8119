using Calderun.Engine.Ui;
using Calderun.Runtime.Phone.Ui;
using Calderun.Runtime.Ui.Widgets;

namespace Calderun.Runtime.Phone.Cardboard;

/// <summary>The warm colours of what is seen in the viewer, and the two surfaces that it is built on.</summary>
internal static class CardboardKit
{
    public const float OutlineWidth = 1.5f;

    public static Color VrText { get; } = new(0.995f, 0.97f, 0.93f);

    public static Color VrAccent { get; } = new(0.95f, 0.66f, 0.42f);

    public static Color RoomGlass { get; } = new(0.24f, 0.21f, 0.18f, 0.88f);

    public static Color RoomOutline { get; } = new(0.96f, 0.91f, 0.84f, 0.66f);

    extension(Node parent)
    {
        /// <summary>A hidden canvas in the world. No pointer hits it: its controls answer to the gaze.</summary>
        public RectNode AddWorldCanvas(string name, Vector3 position, float metresPerUnit = 0.001f, int sortingOrder = 5)
        {
            var canvas = parent.AddRect(Place.Size(960, 540), name);
            canvas.SetActive(false);
            canvas.Add(new Canvas { SortingOrder = sortingOrder });
            (canvas.LocalPosition, canvas.LocalScale) = (position, new Vector3(metresPerUnit));
            return canvas;
        }

        /// <summary>A hidden pane of flat glass.</summary>
        public RectNode AddGlass(Placement place, string name, Color fill, Color outline, float radius)
        {
            var pane = parent.AddRect(place, name);
            pane.SetActive(false);
            pane.Add(new SpatialGlassPanel()).ApplyFlatStyle(fill, outline, radius, OutlineWidth);
            return pane;
        }
    }
}
