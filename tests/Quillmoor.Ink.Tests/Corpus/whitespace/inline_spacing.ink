VAR x = 5
a {x} b
a{x}b
a { x } b
{x}{x}
  { x }  
Word -> next
=== next ===
 after divert.
Spaced   {x}   out.
Ends with space then tag # t
Choice spacing:
*   Padded choice   
    Padded content.   
- -> END
