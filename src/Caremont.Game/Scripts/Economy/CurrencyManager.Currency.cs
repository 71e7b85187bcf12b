using _Game.Scripts.Data.Core;

namespace _Game.Scripts.Economy;

public static partial class CurrencyManager
{
    /// <summary>An amount of one currency: every configured price and reward is one.</summary>
    public sealed class Currency
    {
        public Currency() { }

        public Currency(CurrencyType id, double value)
        {
            this.id = id;
            this.value = value;
        }

        public CurrencyType id { get; set; }

        /// <summary>Older data files call this field "balance"; the content reader maps it here.</summary>
        public double value { get; set; }

        public Currency Clone() => new(id, value);

        public override string ToString() => $"{value} {id}";
    }
}
