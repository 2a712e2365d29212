using Casefile.Game.Core;

namespace Casefile.Game.Net.Wire;

public class CalendarResponse : BaseResponse
{
    public CalendarResponsePayload? payload;

    public class CalendarResponsePayload
    {
        /// <summary>Index of today's entry in <see cref="calendar"/>.</summary>
        public int dayId;

        /// <summary>Seconds until the next bonus.</summary>
        public long tillNextBonus;
        public List<CalendarData>? calendar;
    }

    public class CalendarData
    {
        public bool available;
        public Dictionary<string, int>? items;
    }
}

public class CalendarTakeResponse : BaseResponse
{
    public CalendarTakePayload? payload;

    public class CalendarTakePayload
    {
        public int dayId;
        public long tillNextBonus;
    }
}

public class WheelSpinResponse : BaseResponse
{
    /// <summary>The prize the server drew.</summary>
    public string? payload;
}

public class PaymentListResponse : BaseResponse
{
    public Dictionary<string, PaymentOption>? payload;
}

/// <summary>One entry of the bank catalogue.</summary>
public class PaymentOption
{
    public string? currency;
    public int price;
    public string? productId;
    public bool enabled;
    public string? type;
    public int vipDuration;
    public string? dayPass;
    public Dictionary<string, int>? drop;
    public int multiplier;
    public int tillMultiplierEnd;
    public Dictionary<string, object?>? attrs;
    public Dictionary<string, object?>? attributes;

    /// <summary>"attributes" when the entry has it, else "attrs".</summary>
    [Newtonsoft.Json.JsonIgnore]
    public Dictionary<string, object?>? Attributes => attributes ?? attrs;
}
