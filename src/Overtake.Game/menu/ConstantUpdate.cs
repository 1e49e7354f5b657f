using System.Collections;
using System.Globalization;
using Overtake.Engine.Core;
using Overtake.Engine.Ui;

namespace Overtake.Game.Menu;

/// <summary>Keeps every balance label of the scene in step with the stored "Currency", once a second of scaled time.</summary>
public sealed class ConstantUpdate : Behaviour
{
    public const float Period = 1f;

    private static readonly WaitSeconds s_wait = new(Period);

    public Text[] currencyText = [];

    private readonly char[] _digits = new char[12];

    protected override void Start() => StartRoutine(CheckAfterTime());

    /// <summary>Waits a second, writes the balance to every label, and goes round again.</summary>
    public IEnumerator CheckAfterTime()
    {
        while (true)
        {
            yield return s_wait;
            Host.Store.GetInt(ProgressKeys.Currency).TryFormat(_digits, out int n, default, CultureInfo.InvariantCulture);
            foreach (var label in currencyText)
            {
                label.SetValue(_digits.AsSpan(0, n));
            }
        }
    }
}
