/// <summary>A local reminder the scripts registered: daily (Week -1) or weekly (0 = Sunday … 6 = Saturday) at a time of day "H:MM".</summary>
public struct NotificationStruct
{
    public int ID;
    public int Week;
    public string Time;
    public string Title;
    public string Content;

    public NotificationStruct(int id, int week, string time, string title, string content)
    {
        ID = id;
        Week = week;
        Time = time;
        Title = title;
        Content = content;
    }
}
