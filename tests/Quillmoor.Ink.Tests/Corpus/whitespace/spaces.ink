   Leading spaces are trimmed.
Trailing spaces are trimmed.   
Inner    spaces    are     kept?
Tab	inside.
Hello {""} world.
A {"  "} B
{true:   padded   }
Mixed {1}  {2}   end.
-> END
