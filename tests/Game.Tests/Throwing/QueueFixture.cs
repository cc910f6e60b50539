using Game.Tests.Board;
using Ostrel.GameCore.BoardThrowingCore;
using Ostrel.GameCore.BoardThrowingCore.ElementsGenerator;
using Ostrel.GameCore.BoardThrowingCore.ElementsQueue;

namespace Game.Tests.Throwing;

/// <summary>Queues and generators written as letters, with their callbacks recorded in order.</summary>
public static class QueueFixture
{
    /// <summary>A seeded generator dealing the given kinds at 1 point each.</summary>
    public static BasicElementsGenerator Generator(string kinds, int seed = 42)
    {
        var generator = new BasicElementsGenerator(seed);
        generator.AddProbabilities(kinds.Select(k => new ElementProbabilities(Layout.Piece(k), 1)));
        return generator;
    }

    /// <summary>A queue whose first throws are the given pieces.</summary>
    public static BasicElementsQueue Queue(string kinds, string buffered)
    {
        var queue = new BasicElementsQueue();
        queue.SetGenerator(Generator(kinds));
        queue.PushBack(buffered.Select(Layout.Piece));
        return queue;
    }

    public static List<string> Record(AElementsQueue queue)
    {
        var events = new List<string>();
        queue.OnQueueChanged += () => events.Add("Changed");
        queue.OnQueueIsEmpty += () => events.Add("Empty");
        return events;
    }

    /// <summary>The buffered pieces as letters; peeking inside the buffer draws nothing.</summary>
    public static string Buffered(AElementsQueue queue) =>
        new string(Enumerable.Range(0, queue.GetQueuedCount()).Select(i => Layout.Letter(queue.Peek(i))).ToArray());
}
