using System.Globalization;

// Writes the settings store in an endless loop so that a test can kill it at random moments. Arguments: the
// settings file and the first counter value. Every write that returned is printed as "w <value>".
// The file always holds "counter" and "mirror" (mirror is counter or counter + 1) and twenty constant "padN" keys.
if (args.Length < 2) { Console.Error.WriteLine("usage: StoreCrashWriter <settings.json> <first value>"); return 2; }
var store = new FileSettingsStore(args[0]);
if (store.SetAsidePath is not null) { Console.Error.WriteLine("corrupt: " + store.SetAsidePath); return 3; }
int value = int.Parse(args[1], CultureInfo.InvariantCulture);
for (int i = 0; i < 20; i++) store.SetInt("pad" + i.ToString(CultureInfo.InvariantCulture), 7);
var output = Console.Out;
output.WriteLine("ready");
output.Flush();
while (true)
{
    store.SetInt("mirror", value);
    store.SetInt("counter", value);
    output.WriteLine("w " + value.ToString(CultureInfo.InvariantCulture));
    output.Flush();
    value++;
}
