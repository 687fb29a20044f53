/*
 * Checks the components that sit beside a text label against a live UI game stepped frame by
 * frame. Label supplies a label under the UI parent; a test adds the component to the same object
 * and then steps the host or calls the component directly. The counting tests share CountToEnd,
 * which has to run after SetProgressText because a counter that has not started already reports
 * itself done. The localization test also changes the shared LocalizationManager and a table file,
 * and undoes both afterwards.
 */
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Toolkit;

namespace Glix.Framework.Tests.UI;

/// <summary>The components beside a label: counting on the fixed 1/30 s clock, and columns for vertical text.</summary>
public sealed class LabelComponentTests : IDisposable
{
    private readonly UIGame _game = new();

    public void Dispose() => _game.Dispose();

    private TextLabel Label(string text, WidgetPivot pivot = WidgetPivot.Center)
    {
        var go = new SceneObject("label");
        go.Transform.SetParent(_game.Gui, false);
        var label = go.AddComponent<TextLabel>();
        label.pivot = pivot;
        label.text = text;
        return label;
    }

    // Steps until the count is done, recording every text the label showed; bounded.
    private List<string> CountToEnd(CountingLabel counter, TextLabel label)
    {
        var shown = new List<string>();
        // Sixty frames are two seconds on this clock, twice the longest count used here, so a
        // count that hangs fails the assert below instead of looping.
        for (int i = 0; i < 60 && !counter.m_isDone; i++)
        {
            _game.Host.Step();
            if (shown.Count == 0 || shown[^1] != label.text)
                shown.Add(label.text);
        }
        Assert.True(counter.m_isDone, "the count did not end within 60 frames");
        return shown;
    }

    [Theory]
    [InlineData("10", 5, "{0}", "15")]       // up by 5
    [InlineData("10", -5, "{0}", "5")]       // down by 5
    [InlineData("", 3, "{0}", "3")]          // an empty label counts from 0
    [InlineData(" 7 ", 2, "{0}%", "9%")]     // the number is read trimmed; the format adds a sign
    public void A_count_steps_through_every_number_to_the_target_and_finishes_once(string start, int by, string format, string end)
    {
        var label = Label(start);
        var counter = label.SceneObject.AddComponent<CountingLabel>();
        int finished = 0;

        counter.SetProgressText(by, 1f, () => finished++, format);
        var shown = CountToEnd(counter, label);

        Assert.Equal(end, shown[^1]);
        Assert.Equal(1, finished);
        // Every whole number between start and target shows, in order, none skipped at 30 frames a second.
        int from = start.Trim().Length == 0 ? 0 : int.Parse(start, System.Globalization.CultureInfo.InvariantCulture);
        var numbers = shown.Select(s => int.Parse(s.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Down by 5 from 10 gives six values, 10 + (−1) × k for k = 0 … 5: 10, 9, 8, 7, 6, 5.
        var expected = Enumerable.Range(0, Math.Abs(by) + 1).Select(k => from + Math.Sign(by) * k).ToList();
        // Recording starts after the first step, so the start number may or may not have been
        // seen; it is expected just when the first recorded number equals it.
        Assert.Equal(expected.Skip(numbers[0] == from ? 0 : 1), numbers);
        _game.Host.Step(5);
        Assert.Equal(1, finished);
    }

    /// <summary>
    /// A count of zero starts no animation: the callback runs once, the label keeps "10", and the
    /// format passed in is not taken over.
    /// </summary>
    [Fact]
    public void Counting_by_zero_only_tells_the_callback()
    {
        var label = Label("10");
        var counter = label.SceneObject.AddComponent<CountingLabel>();
        int finished = 0;

        counter.SetProgressText(0, 1f, () => finished++, "{0}%");
        _game.Host.Step(3);

        Assert.Equal((1, "10", "{0}", false), (finished, label.text, counter.Format, counter.m_isAnimate));
    }

    [Fact]
    public void Stopping_shows_the_target_as_a_plain_number_and_a_new_count_goes_on_from_what_was_written()
    {
        var label = Label("10");
        var counter = label.SceneObject.AddComponent<CountingLabel>();
        int finished = 0;
        counter.SetProgressText(5, 1f, () => finished++, "{0}%");
        _game.Host.Step(3);

        // Stopping mid-count jumps to the target, 10 + 5, drops the percent sign and runs the
        // callback; a second stop must not run it again.
        counter.StopProgressAnimate();
        Assert.Equal(("15", 1), (label.text, finished));
        counter.StopProgressAnimate();
        Assert.Equal(1, finished);

        // A full count leaves "20%", which is no number: counting again starts from the 20 it wrote.
        counter.SetProgressText(5, 1f, null, null);
        Assert.Equal("20%", CountToEnd(counter, label)[^1]);
        counter.SetProgressText(5, 0.5f, null, null);
        Assert.Equal("25%", CountToEnd(counter, label)[^1]);
        // One call came from the stop and one from each full count, although both were started
        // with null: a null callback leaves the earlier one in place, just as a null format leaves
        // "{0}%".
        Assert.Equal(3, finished);
    }

    [Fact]
    public void A_label_text_that_is_no_number_fails_before_anything_changes()
    {
        var label = Label("ten");
        var counter = label.SceneObject.AddComponent<CountingLabel>();

        // The text has to be parsed before the format and flags are stored, or the failed call
        // would leave "{0}!" or a running state behind.
        Assert.Throws<FormatException>(() => counter.SetProgressText(5, 1f, null, "{0}!"));

        Assert.Equal(("ten", "{0}", false, true), (label.text, counter.Format, counter.m_isAnimate, counter.m_isDone));
    }

    [Fact]
    public void A_count_over_no_time_ends_at_the_target_in_one_frame()
    {
        var label = Label("1");
        var counter = label.SceneObject.AddComponent<CountingLabel>();

        counter.SetProgressText(4, 0f, null, null);
        _game.Host.Step();

        Assert.Equal(("5", true), (label.text, counter.m_isDone));
    }

    [Fact]
    public void Lua_counts_a_label_and_is_told_when_it_ends()
    {
        var label = Label("2");
        var counter = label.SceneObject.AddComponent<CountingLabel>();
        _game.Lua.Set("counter", counter);

        // The Lua function reads m_maxVal when it runs, so "done 5" shows that the field holds the
        // target, 2 + 3, and not the amount added.
        _game.Lua.DoString("counter:SetProgressText(3, 0.2, function() rec('done ' .. counter.m_maxVal) end, '{0} pts')", "chunk");
        CountToEnd(counter, label);

        Assert.Equal(("5 pts", "done 5"), (label.text, _game.Calls()));
    }

    /// <summary>
    /// The row count stays at its default, three, so "0123456" splits into the columns 012, 345 and
    /// 6. Left pivots and the centre put the first column at the left; right pivots put it at the
    /// right and pad the short last column with blanks to keep the others aligned.
    /// </summary>
    [Theory]
    [InlineData("0123456", WidgetPivot.Left, "036\r\n14\r\n25\r\n")]
    [InlineData("0123456", WidgetPivot.TopLeft, "036\r\n14\r\n25\r\n")]
    [InlineData("0123456", WidgetPivot.Right, "630\r\n 41\r\n 52\r\n")]
    [InlineData("0123456", WidgetPivot.BottomRight, "630\r\n 41\r\n 52\r\n")]
    [InlineData("012345", WidgetPivot.TopRight, " 30\r\n 41\r\n 52\r\n")]  // a full last column: every line gets the blank
    [InlineData("012345", WidgetPivot.Center, "03\r\n14\r\n25\r\n")]
    [InlineData("01", WidgetPivot.Left, "0\r\n1\r\n\r\n")]                // shorter than a column
    public void Vertical_sort_reads_the_text_as_columns_of_three(string text, WidgetPivot pivot, string expected)
    {
        var label = Label(text, pivot);
        var sort = label.SceneObject.AddComponent<LabelTextVerticalSort>();

        Assert.Equal(expected, sort.LabelTextResort());
    }

    [Fact]
    public void Vertical_sort_rewrites_a_changed_text_once_late_in_the_frame()
    {
        var label = Label("abcd", WidgetPivot.Left);
        var sort = label.SceneObject.AddComponent<LabelTextVerticalSort>();
        sort.m_MaxRowCount = 2;

        _game.Host.Step();
        Assert.Equal("ac\r\nbd\r\n", label.text);
        // The component's own output must not count as a changed text, or the next frame would
        // sort the sorted lines again and scramble them.
        _game.Host.Step(2);
        Assert.Equal("ac\r\nbd\r\n", label.text);

        label.text = "wxyz";
        _game.Host.Step();
        Assert.Equal("wy\r\nxz\r\n", label.text);
        Assert.True(label.Enabled);
    }

    [Fact]
    public void Vertical_sort_without_a_label_warns_and_does_nothing()
    {
        var go = new SceneObject("bare");
        var sort = go.AddComponent<LabelTextVerticalSort>();
        _game.Host.Step(2);

        Assert.Single(_game.LinesWith("LabelTextVerticalSort"));
        Assert.Equal(string.Empty, sort.LabelTextResort());
    }

    [Theory]
    [InlineData("title", "Hello")]
    [InlineData("two", "one\ntwo")]       // written-out breaks in the table become line breaks
    [InlineData("absent", "absent")]       // a key the table lacks shows as itself
    public void A_localized_label_of_a_template_shows_the_table_text_of_its_key(string key, string shown)
    {
        string table = Path.Combine(_game.ProjectRoot, "Builds", "language.csv");
        Directory.CreateDirectory(Path.GetDirectoryName(table)!);
        // The doubled backslash writes a backslash and an n into the file, which have to come out
        // as a real line break. The table must be in place before Init, and Init must run before
        // the template is instantiated.
        File.WriteAllText(table, "title,Hello\ntwo,one\\ntwo\n");
        LocalizationManager.Instance.Init();
        string path = _game.Template("Localized", $$"""
            { "glixTree": 1, "objects": [ { "name": "Localized", "components": [
              { "type": "Glix.Toolkit.TextLabel" }, { "type": "LocalizationText", "fields": { "key": "{{key}}" } } ] } ] }
            """);
        try
        {
            var template = (Template)ioo.resManager!.LoadAsset(path)!;
            var label = EngineObject.Instantiate(template, _game.Gui).GetComponent<TextLabel>()!;

            Assert.Equal(shown, label.text);
        }
        finally
        {
            // The manager is reached through a shared Instance, so the file is removed and Init
            // run again to keep these entries out of other tests.
            File.Delete(table);
            LocalizationManager.Instance.Init();
        }
    }
}
