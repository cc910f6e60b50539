/*
 * Builds the list's rows in code, without a template. Add hangs a card from the top edge of the
 * content at a distance given by its index, and Line gives each text an equal horizontal band of
 * that card. The caller makes the content tall enough and clears old rows.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.Ui;
using Engine.Ui.Drawing;

namespace Ostrel.GameFeedback.Privacy;

/// <summary>The rows of "What is sent": the event's name, where and when, and its properties, on a card.</summary>
internal static class PrivacyRows
{
    private static readonly Color s_card = new(28, 37, 65);
    private static readonly Color s_name = new(224, 251, 252);
    private static readonly Color s_detail = new(244, 211, 94);

    /// <summary>Adds row <paramref name="index"/> of <paramref name="height"/> under <paramref name="content"/>, one line per text.</summary>
    public static void Add(RectTransform content, int index, float height, params string[] lines)
    {
        var row = new Node("EventRow", content.Node);
        var rect = row.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        // The pivot is the card's top edge, so with a height of 110 row 0 starts at 0 and row 2 at
        // -220.
        rect.AnchoredPosition = new Vector2(-6, -index * height);
        // Width is relative to the content, 16 less than it; the 6 taken off the height is the gap
        // between cards.
        rect.SizeDelta = new Vector2(-16, height - 6);
        var card = row.AddComponent<Image>();
        card.Color = s_card;
        card.CornerRadius = 10;
        for (var i = 0; i < lines.Length; i++)
        {
            Line(row, lines[i], i == 0 ? s_name : s_detail, i, lines.Length);
        }
    }

    private static void Line(Node row, string text, Color color, int index, int count)
    {
        var node = new Node("Line" + index, row);
        var rect = node.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0, 1f - (index + 1f) / count);
        rect.AnchorMax = new Vector2(1, 1f - (float)index / count);
        rect.SizeDelta = new Vector2(-24, 0);
        var label = node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = 24;
        label.Color = color;
        label.Alignment = Alignment.MiddleLeft;
    }
}
