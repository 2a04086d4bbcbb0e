LIST doors = front, back
LIST keys = brass, iron
LIST pets = cat, dog
VAR v = (doors.front, keys.brass)
All [{LIST_ALL(v)}] invert [{LIST_INVERT(v)}]
~ v -= keys.brass
All [{LIST_ALL(v)}] invert [{LIST_INVERT(v)}]
~ v -= doors.front
Empty [{v}] all [{LIST_ALL(v)}] invert [{LIST_INVERT(v)}]
~ v += cat
All [{LIST_ALL(v)}] invert [{LIST_INVERT(v)}]
~ v = v + iron
All [{LIST_ALL(v)}] invert [{LIST_INVERT(v)}]
~ temp w = v ^ (dog, iron)
Meet [{w}] all [{LIST_ALL(w)}]
~ temp x = v ^ (dog)
Empty meet [{x}] all [{LIST_ALL(x)}]
~ temp y = (cat, iron) - (cat, iron)
Empty difference [{y}] all [{LIST_ALL(y)}]
~ temp z = LIST_RANGE(LIST_ALL(pets), 5, 9)
Empty range [{z}] all [{LIST_ALL(z)}]
* [Save point]
- After a choice: [{v}] [{LIST_ALL(v)}] [{LIST_ALL(y)}]
-> END
