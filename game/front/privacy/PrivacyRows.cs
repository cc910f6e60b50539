/*
 * Builds the event rows in code under a given content rectangle. Add places a card and has Line
 * fill its upper and lower halves. Position comes only from index and height, so callers must pass
 * the same height for a whole list and a different index for each row; the content is not resized
 * here.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.Ui;
using Engine.Ui.Drawing;

namespace Ostrel.GameFeedback.Privacy;

/// <summary>The rows of "What is sent": a heading line and a detail line on a card, one row per event.</summary>
internal static class PrivacyRows
{
    private static readonly Color s_card = new(28, 37, 65);
    private static readonly Color s_heading = new(224, 251, 252);
    private static readonly Color s_detail = new(244, 211, 94);

    public static void Add(RectTransform content, int index, float height, string heading, string detail)
    {
        var row = new Node("EventRow", content.Node);
        var rect = row.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        // Rows hang down from the top edge: with height 60, row 2 starts 120 below it and is 54
        // tall, leaving a gap of 6.
        rect.AnchoredPosition = new Vector2(-6, -index * height);
        rect.SizeDelta = new Vector2(-16, height - 6);
        var card = row.AddComponent<Image>();
        card.Color = s_card;
        card.CornerRadius = 10;
        Line(row, "Heading", heading, s_heading, top: true);
        Line(row, "Detail", detail, s_detail, top: false);
    }

    private static void Line(Node row, string name, string text, Color color, bool top)
    {
        var node = new Node(name, row);
        var rect = node.AddComponent<RectTransform>();
        // The heading spans the card from half height to the top, the detail from the bottom to
        // half height.
        rect.AnchorMin = new Vector2(0, top ? 0.5f : 0);
        rect.AnchorMax = new Vector2(1, top ? 1 : 0.5f);
        rect.SizeDelta = new Vector2(-24, 0);
        var label = node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = 24;
        label.Color = color;
        label.Alignment = Alignment.MiddleLeft;
    }
}
