/*
 * Tests how DefaultMessageDispatcher routes a message by name to a registered command or to the
 * controllers that list it. The small command and controller classes write "label:name" lines to a
 * shared journal, so one comparison shows who ran and in which order. Relay runs a delegate
 * instead, for tests that call back into the dispatcher, throw or count.
 */
namespace Kestrel.Tests.Core;

public sealed class DispatcherTests
{
    sealed class Journal
    {
        public readonly List<string> Lines = new();
    }

    /// <summary>
    /// The label tells which registration ran, since the message name alone would be the same for
    /// all.
    /// </summary>
    sealed class Cmd(Journal journal, string label) : ICommand
    {
        public void Execute(IMessage message) => journal.Lines.Add($"{label}:{message.Name}");
    }

    sealed class Ctl(Journal journal, string label) : IController
    {
        public void InitRegister(IModel model, IView view) { }
        public void Execute(IMessage message) => journal.Lines.Add($"{label}:{message.Name}");
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the dispatcher and journal start
    /// empty.
    /// </summary>
    readonly DefaultMessageDispatcher m_dispatcher = new();
    readonly Journal m_journal = new();

    void Send(string name) => m_dispatcher.ExecuteCommand(new DefaultMessage(name));

    [Fact]
    public void Each_notification_gets_a_fresh_command_of_the_latest_registration()
    {
        int made = 0;
        m_dispatcher.RegisterCommand("A", () => new Cmd(m_journal, "first"));
        // A second registration replaces the first. The counter shows that the factory runs once
        // per message, with no instance kept for reuse.
        m_dispatcher.RegisterCommand("A", () => { made++; return new Cmd(m_journal, "second"); });
        Send("A");
        Send("A");
        Assert.Equal(new[] { "second:A", "second:A" }, m_journal.Lines);
        Assert.Equal(2, made);
    }

    [Fact]
    public void A_command_name_hides_controllers_listing_the_same_name()
    {
        var ctl = new Ctl(m_journal, "ctl");
        m_dispatcher.RegisterControllerCommand(ctl, new[] { "A", "B" });
        // The command wins although the controller was registered first; the controller still
        // receives B, which no command claims.
        m_dispatcher.RegisterCommand("A", () => new Cmd(m_journal, "cmd"));
        Send("A");
        Send("B");
        Assert.Equal(new[] { "cmd:A", "ctl:B" }, m_journal.Lines);
    }

    [Fact]
    public void Unregistered_names_and_non_commands_do_nothing()
    {
        // The factory's result is not an ICommand, so sending the name must pass silently, just
        // like an unknown name.
        m_dispatcher.RegisterCommand("NotACommand", () => new object());
        Send("Nobody");
        Send("NotACommand");
        Assert.Empty(m_journal.Lines);
        Assert.False(m_dispatcher.HasCommand("Nobody"));
    }

    [Fact]
    public void A_command_may_remove_itself_and_send_nested_notifications()
    {
        var d = m_dispatcher;
        d.RegisterCommand("Inner", () => new Cmd(m_journal, "inner"));
        // Registration, removal and sending must all work while a command is executing. The nested
        // send finishes before "once" is written, and the second Send finds nothing.
        d.RegisterCommand("Once", () => new Relay(() =>
        {
            d.RemoveCommand("Once");
            d.ExecuteCommand(new DefaultMessage("Inner"));
            m_journal.Lines.Add("once");
        }));
        Send("Once");
        Send("Once");
        Assert.Equal(new[] { "inner:Inner", "once" }, m_journal.Lines);
        Assert.False(d.HasCommand("Once"));
    }

    sealed class Relay(Action action) : ICommand
    {
        public void Execute(IMessage message) => action();
    }

    [Fact]
    public void Controllers_keep_their_names_in_order_and_removal_only_touches_known_names()
    {
        var a = new Ctl(m_journal, "a");
        var b = new Ctl(m_journal, "b");
        // Listing a name twice, in one call or over two, does not make a controller run twice: X
        // reaches a once and then b once, in order of registration.
        m_dispatcher.RegisterControllerCommand(a, new[] { "X", "X" });
        m_dispatcher.RegisterControllerCommand(b, new[] { "X" });
        m_dispatcher.RegisterControllerCommand(b, new[] { "X", "Y" });
        // Removing a name the controller never listed, or a controller that was never registered,
        // must change nothing.
        m_dispatcher.RemoveControllerCommand(a, new[] { "Never" });
        m_dispatcher.RemoveControllerCommand(new Ctl(m_journal, "stranger"), new[] { "X" });
        Send("X");
        Send("Y");
        Assert.Equal(new[] { "a:X", "b:X", "b:Y" }, m_journal.Lines);

        m_dispatcher.RemoveControllerCommand(a, new[] { "X" });
        m_journal.Lines.Clear();
        Send("X");
        Assert.Equal(new[] { "a:X", "b:X" }, m_journal.Lines); // a listed X twice; one removal leaves one

        // This takes away a's last entry for X, so only b is left.
        m_dispatcher.RemoveControllerCommand(a, new[] { "X" });
        m_journal.Lines.Clear();
        Send("X");
        Assert.Equal(new[] { "b:X" }, m_journal.Lines);
    }

    [Fact]
    public void A_failing_command_reaches_the_sender_and_leaves_the_dispatcher_usable()
    {
        m_dispatcher.RegisterCommand("Boom", () => new Relay(() => throw new InvalidOperationException("boom")));
        m_dispatcher.RegisterCommand("Fine", () => new Cmd(m_journal, "fine"));
        // Assert.Throws wants this exact type, so the exception must reach the sender unwrapped.
        Assert.Throws<InvalidOperationException>(() => Send("Boom"));
        Send("Fine");
        Assert.Equal(new[] { "fine:Fine" }, m_journal.Lines);
    }

    [Fact]
    public void Commands_register_and_send_from_many_threads()
    {
        int count = 0;
        // The command runs on several threads at once, so the count needs an atomic increment.
        m_dispatcher.RegisterCommand("Tick", () => new Relay(() => Interlocked.Increment(ref count)));
        Parallel.For(0, 2000, i =>
        {
            // The threads share just seven names, so they register and remove the same ones
            // concurrently. Tick is never removed, so all 2000 sends must reach it.
            m_dispatcher.RegisterCommand("Churn" + (i % 7), () => new Relay(() => { }));
            m_dispatcher.ExecuteCommand(new DefaultMessage("Tick"));
            m_dispatcher.RemoveCommand("Churn" + (i % 7));
        });
        Assert.Equal(2000, count);
    }

    [Theory]
    [InlineData(null, null, "Notification Name: N\nBody:null\nType:null")]
    [InlineData(42, "t", "Notification Name: N\nBody:42\nType:t")]
    public void A_message_prints_its_name_body_and_type(object? body, string? type, string expected)
    {
        Assert.Equal(expected, new DefaultMessage("N", body, type).ToString());
        var m = new DefaultMessage();
        // Init on an empty message must give the same text as the constructor.
        m.Init("N", body, type);
        Assert.Equal(expected, m.ToString());
    }
}
