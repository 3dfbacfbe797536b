/*
 * Checks when TotalManager schedules local reminders, reading the results from the recording SDK
 * in the test setup. A week of -1 means daily, while 0 to 6 name a weekday counted from Sunday.
 * The current time comes from the replaceable TotalManager.LocalNow, which a test sets before
 * registering when the due date matters. Registering schedules at once, and pausing the engine
 * schedules the stored reminders again.
 */
namespace Vandoria.Tests.Script;

public sealed class ReminderTests
{
    private readonly ScriptHostSetup _setup = new();

    // 2026-12-21 is a Monday, 2026-12-23 a Wednesday.
    [Theory]
    [InlineData("2026-12-21 21:00", -1, "20:30", "2026-12-22 20:30", true)]  // daily, passed today: tomorrow
    [InlineData("2026-12-21 10:00", -1, "20:30", "2026-12-21 20:30", true)]  // daily, still ahead today
    [InlineData("2026-12-21 10:00", 3, "20:30", "2026-12-23 20:30", false)]  // Wednesday, from Monday: two days on
    [InlineData("2026-12-23 21:00", 3, "20:30", "2026-12-30 20:30", false)]  // Wednesday, on Wednesday after the time: a week on
    [InlineData("2026-12-23 10:00", 3, "20:30", "2026-12-23 20:30", false)]  // Wednesday, on Wednesday before the time: today
    [InlineData("2026-12-26 23:59", 0, "0:00", "2026-12-27 00:00", false)]   // Sunday just after midnight
    [InlineData("2026-12-31 22:00", -1, "07:05", "2027-01-01 07:05", true)]  // across the year
    public void A_reminder_is_scheduled_for_its_next_due_time(string now, int week, string time, string expected, bool daily)
    {
        TotalManager.LocalNow = () => DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        var host = TotalManager.GetInstance();

        host.AddNotificationMessage(42, week, time, "Title", "Text");

        var s = Assert.Single(_setup.Sdk.Scheduled);
        Assert.Equal((42, "Title", "Text"), (s.Id, s.Title, s.Content));
        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), s.Date);
        Assert.Equal(daily, s.Daily);
    }

    [Fact]
    public void The_first_registration_of_an_id_wins()
    {
        TotalManager.LocalNow = () => new DateTime(2026, 12, 21, 10, 0, 0);
        var host = TotalManager.GetInstance();

        host.AddNotificationMessage(1, -1, "12:00", "first", "a");
        // The day, time and title all differ, yet the repeated id alone makes this call have no
        // effect.
        host.AddNotificationMessage(1, 3, "13:00", "second", "b");

        Assert.Equal("first", Assert.Single(_setup.Sdk.Scheduled).Title);
    }

    [Theory]
    [InlineData("2030")]
    [InlineData("20:30:00")]
    [InlineData("8h30")]
    [InlineData("-1:30")]
    [InlineData("24:00")]
    [InlineData("12:60")]
    [InlineData("")]
    public void A_time_that_is_not_H_MM_fails_and_stores_nothing(string time)
    {
        var host = TotalManager.GetInstance();

        Assert.Throws<FormatException>(() => host.AddNotificationMessage(3, -1, time, "t", "c"));
        // The same id is used again on purpose: since the first registration of an id wins, this
        // one would be ignored if the failed call had stored anything.
        host.AddNotificationMessage(3, -1, "9:15", "good", "c");

        Assert.Equal("good", Assert.Single(_setup.Sdk.Scheduled).Title);
    }

    [Fact]
    public void Pausing_schedules_every_stored_reminder_afresh_from_the_current_time()
    {
        var now = new DateTime(2026, 12, 21, 10, 0, 0);
        // The lambda captures the variable, not its value, so assigning to now further down moves
        // the clock.
        TotalManager.LocalNow = () => now;
        var host = TotalManager.GetInstance();
        host.AddNotificationMessage(1, -1, "12:00", "daily", "");
        host.AddNotificationMessage(2, 3, "12:00", "weekly", "");
        // Registering has already scheduled both reminders. Without clearing them, ToDictionary
        // would meet each id twice and throw.
        _setup.Sdk.Scheduled.Clear();
        // Wednesday 13:00 is past both 12:00 times, so the daily reminder moves to the next day,
        // the 24th, and the Wednesday one a full week on, to the 30th.
        now = new DateTime(2026, 12, 23, 13, 0, 0);

        Kovel.Engine.SetPaused(true);

        var dates = _setup.Sdk.Scheduled.ToDictionary(s => s.Id, s => s.Date);
        Assert.Equal(new DateTime(2026, 12, 24, 12, 0, 0), dates[1]);
        Assert.Equal(new DateTime(2026, 12, 30, 12, 0, 0), dates[2]);
    }
}
