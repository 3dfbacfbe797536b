using System.Numerics;

namespace DevServer.Game;

/// <summary>
/// The sample world's one non-player character: it walks a loop of waypoints and stops to greet a player
/// who comes close, once per approach (the greeting comes back when the player has walked away and returns).
/// Time is passed in, so tests step it; the server guards it with a lock.
/// </summary>
public sealed class SampleNpc
{
    public const int Id = 1;
    public const string Name = "Warden Ilse";
    public const float Speed = 1.2f; // metres a second
    public const float GreetDistance = 3f;
    public const float RearmDistance = 6f;

    /// <summary>The loop it walks, in world metres (x, z): round the well, clear of the houses.</summary>
    public static readonly Vector2[] Waypoints = [new(4, 2), new(4, 8), new(-3, 8), new(-3, 2)];

    private readonly Dictionary<string, bool> _greeted = new();
    private int _next = 1;
    private double _time;

    public Vector2 Position { get; private set; } = Waypoints[0];

    /// <summary>Whether it stands talking to a player this moment.</summary>
    public bool Talking { get; private set; }

    /// <summary>
    /// Moves it on to <paramref name="now"/> (seconds) given where the players stand; returns the users it
    /// greets now (each once per approach).
    /// </summary>
    public List<string> Advance(double now, IReadOnlyDictionary<string, Vector2> players)
    {
        var greet = new List<string>();
        double dt = Math.Clamp(now - _time, 0, 1);
        _time = Math.Max(_time, now);
        Talking = false;
        foreach (var (user, at) in players)
        {
            float d = Vector2.Distance(at, Position);
            if (d <= GreetDistance)
            {
                Talking = true;
                if (!_greeted.GetValueOrDefault(user))
                {
                    _greeted[user] = true;
                    greet.Add(user);
                }
            }
            else if (d >= RearmDistance) _greeted[user] = false;
        }
        foreach (var gone in _greeted.Keys.Where(u => !players.ContainsKey(u)).ToList()) _greeted.Remove(gone);
        if (!Talking) Walk((float)dt * Speed);
        return greet;
    }

    private void Walk(float step)
    {
        while (step > 0)
        {
            var target = Waypoints[_next];
            var to = target - Position;
            float left = to.Length();
            if (left > step)
            {
                Position += to / left * step;
                return;
            }
            Position = target;
            step -= left;
            _next = (_next + 1) % Waypoints.Length;
        }
    }

    // "[item:1]" is a chat token: the client shows it as a link to the item (a token, never mark-up).
    public static string Greeting(string user) => $"Welcome, {user}. The crates by the well hide old coins and a [item:1]: break one.";
}
