using System.Numerics;
using System.Text;

namespace Throng.Engine.UI;

public enum InputContentType { Standard, IntegerNumber, Alphanumeric }
