/*
 * Passes three differently typed values to handlers of Sample's event and callback.
 */
namespace Kovel.Tests.Scripting.Vm;

public delegate void ScoreChanged(string who, int score, bool best);
