using System.Globalization;
using System.Text.Json;

namespace Glix.Host.Java;

/// <summary>A home-screen widget as the desktop keeps it.</summary>
public sealed record HomeWidget(int Id, int Type, int Function, int AlarmId)
{
    /// <summary>How often the game asked for this widget to be redrawn.</summary>
    public int Updates { get; set; }
}

/// <summary>
/// The home-screen widget wrapper "com.quillorbs.androidplugin.SmallWidgetApiWrap". A desktop has no home
/// screen: the widgets are kept in memory (<see cref="Add"/> places one, as a user would), every update is
/// counted and logged, and the id lists answer JSON arrays of ids, "[]" while there is none.
/// </summary>
public sealed class SmallWidgets : JavaClass
{
    public const string ClassName = "com.quillorbs.androidplugin.SmallWidgetApiWrap";

    private readonly List<HomeWidget> _widgets = [];

    public SmallWidgets() : base(ClassName)
    {
        Static("updateAllWidget", a => Update("updateAllWidget", _ => true));
        Static("updateAllWidgetByWidgetType", a => Update("updateAllWidgetByWidgetType", w => w.Type == a.Expect(1).Int(0)));
        Static("updateWidgetByTypeAndFunc", a => Update("updateWidgetByTypeAndFunc", w => w.Type == a.Expect(2).Int(0) && w.Function == a.Int(1)));
        Static("updateWidgetById", a => Update("updateWidgetById", w => w.Id == a.Expect(1).Int(0)));
        Static("updateWidgetByIdAndType", a => Update("updateWidgetByIdAndType", w => w.Id == a.Expect(2).Int(0) && w.Type == a.Int(1)));
        Static("updateAllAlarmWidget", a => Update("updateAllAlarmWidget", w => w.AlarmId != 0));
        Static("getAllWidgetIdList", a => Ids(_ => true));
        Static("getAllWidgetIdListByType", a => Ids(w => w.Type == a.Expect(1).Int(0)));
        Static("getAllWidgetIdListByTypeAndFunc", a => Ids(w => w.Type == a.Expect(2).Int(0) && w.Function == a.Int(1)));
        Static("getAllWidgetIdListByAlarmTypeAndFunc", a => Ids(w => w.Type == a.Expect(3).Int(0) && w.Function == a.Int(1) && w.AlarmId == a.Int(2)));
    }

    public IReadOnlyList<HomeWidget> Widgets
    {
        get
        {
            lock (_widgets)
                return [.. _widgets];
        }
    }

    public void Add(HomeWidget widget)
    {
        lock (_widgets)
            _widgets.Add(widget);
    }

    private void Update(string method, Func<HomeWidget, bool> which)
    {
        int n = 0;
        lock (_widgets)
        {
            foreach (var w in _widgets.Where(which))
            {
                w.Updates++;
                n++;
            }
        }
        AdapterMessages.Log(method + ": " + n.ToString(CultureInfo.InvariantCulture) + " widget(s) redrawn");
    }

    private string Ids(Func<HomeWidget, bool> which)
    {
        lock (_widgets)
            return JsonSerializer.Serialize(_widgets.Where(which).Select(w => w.Id).ToArray());
    }
}
