/// <summary>A number of seconds counted by the idle timer.</summary>
public delegate void TimerAction(int secondsPassed);
