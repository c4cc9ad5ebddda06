/*
 * Turns physics callbacks into lines of text, in the order they arrive, so a test can compare a
 * whole sequence with an expected list. Collision callbacks pass through Note, which also keeps
 * the record's details, while trigger callbacks only write a line. Runs shortens a finished
 * journal for comparison.
 */
using System.Numerics;
using TinyMarch.Engine.Physics;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Tests.Physics;

/// <summary>Journals every contact callback as "label.Kind(other)", and its Update as "label.Update".</summary>
public sealed class ContactLog : ContactBehaviour
{
    /// <summary>
    /// Can be replaced, so several logs given one list write into a single shared order, told apart
    /// by Label.
    /// </summary>
    public List<string> Journal { get; set; } = new();
    public string Label { get; set; } = "";
    public bool LogUpdates { get; set; }
    /// <summary>What the last collision record said, read inside the callback (records are reused afterwards).</summary>
    public (Collider Other, GameObject Object, Rigidbody? Body, Vector3[] Points) Last { get; private set; }

    /// <summary>
    /// Gains one entry per collision callback, exits included; triggers add none, so its indices do
    /// not match Journal's.
    /// </summary>
    public List<int> ContactCounts { get; } = new();

    protected override void Update()
    {
        if (LogUpdates)
            Journal.Add($"{Label}.Update");
    }

    protected override void OnCollisionEnter(Collision collision) => Note("CollisionEnter", collision);
    protected override void OnCollisionStay(Collision collision) => Note("CollisionStay", collision);
    protected override void OnCollisionExit(Collision collision) => Note("CollisionExit", collision);
    protected override void OnTriggerEnter(Collider other) => Journal.Add($"{Label}.TriggerEnter({other.Name})");
    protected override void OnTriggerStay(Collider other) => Journal.Add($"{Label}.TriggerStay({other.Name})");
    protected override void OnTriggerExit(Collider other) => Journal.Add($"{Label}.TriggerExit({other.Name})");

    private void Note(string kind, Collision c)
    {
        // ToArray copies the contacts, because the record is reused once the callback returns.
        Last = (c.Collider, c.GameObject, c.Rigidbody, c.Contacts.ToArray());
        ContactCounts.Add(c.Contacts.Count);
        Journal.Add($"{Label}.{kind}({c.Collider.Name})");
    }

    /// <summary>The journal with runs of one entry folded to "entry ×n".</summary>
    public static List<string> Runs(IEnumerable<string> journal)
    {
        var runs = new List<string>();
        string? last = null;
        var n = 0;
        // The added null differs from any real entry and so flushes the last run. For an empty
        // journal it equals the initial null and nothing is added.
        foreach (var e in journal.Append(null))
        {
            if (e == last)
            {
                n++;
                continue;
            }
            // The suffix is the literal text "×n", not the count: A, A, B gives "A ×n", "B", and
            // runs of 2 and 50 compare equal.
            if (last is not null)
                runs.Add(n > 1 ? $"{last} ×n" : last);
            last = e;
            n = 1;
        }
        return runs;
    }
}
