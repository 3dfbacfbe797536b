/*
 * Lists battery charging states; an unset field reads as Unknown, the zero value.
 */
namespace Kovel;

public enum BatteryStatus
{
    Unknown = 0,
    Charging = 1,
    Discharging = 2,
    NotCharging = 3,
    Full = 4,
}
