LIST doors = (front), back
LIST keys = front, spare
VAR v = (doors.front, keys.front)
{v} {LIST_COUNT(v)}
{v ? doors.front} {v ? keys.spare}
~ v -= doors.front
{v} {LIST_ALL(v)}
{doors} {keys}
{doors.front == keys.front} {LIST_VALUE(doors.front) == LIST_VALUE(keys.front)}
-> END
