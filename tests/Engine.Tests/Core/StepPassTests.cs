using Tarnwick.Engine.Hosting;
using Xunit;

namespace Tarnwick.Engine.Tests.Core;

/// <summary>
/// One pass of a step list while its members change it: five started members a–e (and x, started and then
/// disabled) step in the order they joined; in frame 1 each member runs its part of the script when it
/// takes the step under test. The table gives the members that took that step in frames 1 and 2.
/// </summary>
public class StepPassTests
{
    public enum Kind
    {
        Fixed,
        Step,
        Late,
    }

    private static readonly (string Script, string Frame1, string Frame2)[] Rows =
    {
        // c throws: logged, the pass goes on after c, and c steps again next frame.
        ("c!", "a b c d e", "a b c d e"),
        // Two throws in one pass, the first member's included: every member still steps exactly once.
        ("a! d!", "a b c d e", "a b c d e"),
        // A member disabled later in the pass is skipped at once.
        ("b-d", "a b c e", "a b c e"),
        // A member disabled after its step keeps that step, and is gone the next frame.
        ("d-b", "a b c d e", "a c d e"),
        // A member that disables itself.
        ("c-c", "a b c d e", "a b d e"),
        // Destroy is deferred to the end of the frame: d still steps in this one.
        ("bxd", "a b c d e", "a b c e"),
        // Destroyed at once: skipped in this pass.
        ("bXd", "a b c e", "a b c e"),
        // Disabled and enabled again during the pass: no step in it, then it steps after the others.
        ("b-d b+d", "a b c e", "a b c e d"),
        // A started member enabled during the pass joins from the next pass, at the end.
        ("b+x", "a b c d e", "a b c d e x"),
        // A member added during the pass starts in the next frame and steps after the others.
        ("b*", "a b c d e", "a b c d e f"),
        // Seventy started members enabled during the pass grow the list's storage; a member
        // disabled after that is still skipped in the pass under way.
        ("b# c-e", "a b c d", "a b c d"),
        // Throwing after disabling a later member: the disable holds.
        ("b-d b!", "a b c e", "a b c e"),
    };

    public static TheoryData<Kind, string, string, string> Cases()
    {
        var data = new TheoryData<Kind, string, string, string>();
        foreach (var kind in Enum.GetValues<Kind>())
        {
            foreach (var (script, frame1, frame2) in Rows)
            {
                data.Add(kind, script, frame1, frame2);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Members_changing_the_list_during_a_pass(Kind kind, string script, string frame1, string frame2)
    {
        using var host = new HeadlessHost();
        EngineLog.EchoToConsole = false;
        var trace = new List<string>();
        var members = new Dictionary<char, PassMember>();
        PassMember Make(string label)
        {
            var p = new GameObject("probe " + label).AddComponent<PassMember>();
            p.Label = label;
            p.Kind = kind;
            p.Trace = trace;
            return p;
        }

        foreach (var label in "abcdex")
        {
            members[label] = Make(label.ToString());
        }

        var spares = new List<PassMember>();
        if (script.Contains('#'))
        {
            for (var i = 0; i < 70; i++)
            {
                spares.Add(Make(""));
            }
        }

        host.Step();
        members['x'].Enabled = false;
        foreach (var s in spares)
        {
            s.Enabled = false;
        }

        foreach (var part in script.Split(' '))
        {
            var who = members[part[0]];
            var target = part.Length > 2 ? members[part[2]] : null;
            who.Script += part[1] switch
            {
                '!' => () => throw new InvalidOperationException("probe boom"),
                '-' => () => target!.Enabled = false,
                '+' => () => target!.Enabled = true,
                'x' => () => EngineObject.Destroy(target!.GameObject),
                'X' => () => EngineObject.DestroyImmediate(target!.GameObject),
                '*' => () => members['f'] = Make("f"),
                '#' => () => spares.ForEach(s => s.Enabled = true),
                _ => throw new ArgumentException(part),
            };
        }

        var logged = 0;
        void Hook(string message, string stack, LogType type)
        {
            if (message.Contains("probe boom"))
            {
                logged++;
            }
        }

        EngineLog.MessageReceived += Hook;
        try
        {
            trace.Clear();
            host.Step();
            var first = string.Join(" ", trace);
            foreach (var p in members.Values)
            {
                p.Script = null;
            }

            trace.Clear();
            host.Step();
            Assert.Equal((frame1, frame2), (first, string.Join(" ", trace)));
            Assert.Equal(script.Count(c => c == '!'), logged);
        }
        finally
        {
            EngineLog.MessageReceived -= Hook;
        }
    }

    private sealed class PassMember : Behaviour
    {
        public string Label = "";
        public Kind Kind;
        public List<string> Trace = new();
        public Action? Script;

        protected internal override void FixedStep() => Take(Kind.Fixed);

        protected internal override void StepFrame() => Take(Kind.Step);

        protected internal override void LateStep() => Take(Kind.Late);

        private void Take(Kind kind)
        {
            if (kind != Kind)
            {
                return;
            }

            if (Label.Length > 0)
            {
                Trace.Add(Label);
            }

            Script?.Invoke();
        }
    }
}
