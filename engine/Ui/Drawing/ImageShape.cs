namespace Engine.Ui.Drawing;

/// <summary>The outline an image fills inside its rectangle. Every shape but the rectangle keeps its own proportions, centred.</summary>
public enum ImageShape
{
    /// <summary>The whole rectangle; with a corner radius, a rounded rectangle.</summary>
    Rectangle = 0,
    /// <summary>An ellipse touching the four sides.</summary>
    Ellipse = 1,
    /// <summary>A circle of the smaller side.</summary>
    Circle = 2,
    /// <summary>A rhombus whose corners touch the middles of the four sides.</summary>
    Diamond = 3,
    /// <summary>A triangle pointing up, its base on the bottom side.</summary>
    Triangle = 4,
    /// <summary>A regular hexagon with flat top and bottom.</summary>
    Hexagon = 5,
    /// <summary>A five-pointed star, one point up.</summary>
    Star = 6,
}
